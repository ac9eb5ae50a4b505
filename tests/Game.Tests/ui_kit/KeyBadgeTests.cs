/*
 * Builds buttons through UiStyle and AdCardLook, then compares world rectangles to show that the
 * key tag fits its button. Each test lets one frame run before measuring and leaves the checks to
 * AssertInside. That helper finds the parts by the child names Key and Icon, so the tests rely on
 * those names as well as on the layout.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

/// <summary>A rectangular button's key tag sits wholly inside it, clear of its icon.</summary>
public sealed class KeyBadgeTests : IDisposable
{
    readonly GameTestWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The tag must exist: with no child named Key the lookup ends in a null reference before any
    /// assert. Touching edges count as inside.
    /// </summary>
    static void AssertInside(Transform button, string what)
    {
        var b = button.gameObject.GetComponent<RectTransform>()!.GetWorldRect();
        var tag = button.Find("Key")!.gameObject.GetComponent<RectTransform>()!.GetWorldRect();
        Assert.True(tag.xMin >= b.xMin && tag.xMax <= b.xMax && tag.yMin >= b.yMin && tag.yMax <= b.yMax, $"{what}: the tag {tag} leaves the button {b}");
        if (button.Find("Icon") is { } icon)
        {
            var i = icon.gameObject.GetComponent<RectTransform>()!.GetWorldRect();
            Assert.False(i.Overlaps(tag), $"{what}: the tag {tag} on the icon {i}");
            // The icon could clear the tag by sliding out at the left, so its left edge is held to
            // the button too.
            Assert.True(i.xMin >= b.xMin, $"{what}: the icon {i} pushed out of the button {b}");
        }
    }

    [Theory]
    [InlineData(200, 52, "BACK", "Esc", true)] // the menus' back buttons, an icon at the left
    [InlineData(300, 60, "FLY", "Space", true)]
    [InlineData(240, 48, "BACK", "Esc", false)]
    [InlineData(76, 60, "", "A", true)] // the hangar's arrows: an icon alone
    public void A_button_keeps_its_key_tag_inside_and_off_its_icon(int width, int height, string label, string key, bool icon)
    {
        var canvas = game.Canvas();
        var b = UiStyle.Button(canvas.transform, "Probe", new Vector2(0.5f), Vector2.Zero, new Vector2(width, height), label, ButtonLook.Secondary,
            icon ? UiIcon.Home : null);
        UiStyle.KeyBadge(b.transform, key, new Vector2(width, height), ButtonLook.Secondary);
        game.Frames(1);
        AssertInside(b.transform, $"{width}x{height} {label}");
    }

    [Fact]
    public void The_advert_card_keeps_its_skip_key_tag_inside_the_skip_button()
    {
        var card = AdCardLook.BuildCard(game.Canvas().transform);
        game.Frames(1);
        AssertInside(card.skip.transform, "skip");
    }
}
