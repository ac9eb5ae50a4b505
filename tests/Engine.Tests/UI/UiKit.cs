using System.Numerics;

namespace RotorStrike.Engine.Tests.UI;

/// <summary>Builds small UI trees for tests: a 1280×720 screen with one canvas at reference 1280×720 unless told otherwise.</summary>
internal sealed class UiKit
{
    public readonly World world;
    public readonly Canvas canvas;

    public UiKit(int width = 1280, int height = 720, int seed = 1)
    {
        world = new World(new WorldOptions { Seed = seed });
        world.Graphics.SetScreenSize(width, height);
        canvas = Canvas(world, "Canvas", 0);
    }

    public static Canvas Canvas(World world, string name, int order)
    {
        var go = world.CreateObject(name);
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(1280, 720);
        c.matchWidthOrHeight = 0.5f;
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An image anchored at the parent's centre, at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public Image Image(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent ?? canvas.transform);
        var img = go.AddComponent<Image>();
        img.rectTransform.Place(new Vector2(0.5f), position, size);
        return img;
    }

    /// <summary>Screen point of the centre of a canvas-space position (reference resolution equals the screen here).</summary>
    public static Vector2 Centre => new(640, 360);
}

/// <summary>Counts pointer events it gets.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public readonly List<string> log = new();

    public void OnPointerDown(PointerEventData e) => log.Add("down " + name);
    public void OnPointerUp(PointerEventData e) => log.Add("up " + name);
    public void OnPointerClick(PointerEventData e) => log.Add("click " + name);
    public void OnDrag(PointerEventData e) => log.Add("drag " + name + " " + e.position.X);
}
