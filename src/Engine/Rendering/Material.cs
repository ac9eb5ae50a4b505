using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>How a material mixes with what is behind it.</summary>
public enum BlendMode
{
    Opaque,
    /// <summary>Alpha blended, drawn after opaque geometry, furthest first (water, glass).</summary>
    Transparent,
    /// <summary>Added onto what is behind (glows, fire).</summary>
    Additive,
}

/// <summary>
/// How a surface looks: colour × vertex colours × textures, lit by the sun, ambient light and fog.
/// Textures sit in named slots with an offset and scale each ("_MainTex", "_DetailAlbedoMap", …).
/// </summary>
public sealed class Material
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;
    public const string MainTex = "_MainTex";
    public const string DetailTex = "_DetailAlbedoMap";

    const int MaxSlots = 8;
    readonly TextureSlot[] slots = new TextureSlot[MaxSlots];
    int slotCount;
    int? queueOverride;

    public Material(string name = "Material")
    {
        this.name = name;
        slots[0] = new TextureSlot(MainTex);
        slots[1] = new TextureSlot(DetailTex);
        slotCount = 2;
    }

    /// <summary>A copy of <paramref name="source"/> (its textures are shared, its settings copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        blendMode = source.blendMode;
        unlit = source.unlit;
        receivesFog = source.receivesFog;
        doubleSided = source.doubleSided;
        queueOverride = source.queueOverride;
        slotCount = source.slotCount;
        for (var i = 0; i < slotCount; i++) slots[i] = source.slots[i].Clone();
    }

    public string name;
    public Color color = Color.white;
    public BlendMode blendMode = BlendMode.Opaque;

    /// <summary>Ignore the sun and ambient light (particles, sky, emissive signs).</summary>
    public bool unlit;
    public bool receivesFog = true;
    public bool doubleSided;

    /// <summary>Draw order bucket: opaque 2000, transparent 3000 unless set.</summary>
    public int renderQueue
    {
        get => queueOverride ?? (blendMode == BlendMode.Opaque ? OpaqueQueue : TransparentQueue);
        set => queueOverride = value;
    }

    public Texture2D? mainTexture
    {
        get => slots[0].texture;
        set => slots[0].texture = value;
    }

    public Vector2 mainTextureOffset
    {
        get => slots[0].offset;
        set => slots[0].offset = value;
    }

    public Vector2 mainTextureScale
    {
        get => slots[0].scale;
        set => slots[0].scale = value;
    }

    /// <summary>The detail slot ("_DetailAlbedoMap"), as the renderer reads it.</summary>
    public Texture2D? detailTexture => slots[1].texture;

    public Vector2 detailTextureOffset => slots[1].offset;

    public Vector2 detailTextureScale => slots[1].scale;

    public bool HasProperty(string property) => Find(property) != null;

    public Texture2D? GetTexture(string property) => Find(property)?.texture;

    public void SetTexture(string property, Texture2D? texture) => Slot(property).texture = texture;

    public Vector2 GetTextureOffset(string property) => Find(property)?.offset ?? Vector2.Zero;

    public void SetTextureOffset(string property, Vector2 offset) => Slot(property).offset = offset;

    public Vector2 GetTextureScale(string property) => Find(property)?.scale ?? Vector2.One;

    public void SetTextureScale(string property, Vector2 scale) => Slot(property).scale = scale;

    TextureSlot? Find(string property)
    {
        for (var i = 0; i < slotCount; i++)
            if (string.Equals(slots[i].name, property, StringComparison.Ordinal)) return slots[i];
        return null;
    }

    TextureSlot Slot(string property)
    {
        ArgumentNullException.ThrowIfNull(property);
        var s = Find(property);
        if (s != null) return s;
        if (slotCount == MaxSlots) throw new InvalidOperationException("a material holds at most " + MaxSlots + " textures");
        s = new TextureSlot(property);
        slots[slotCount++] = s;
        return s;
    }

    public override string ToString() => name;

    internal sealed class TextureSlot(string name)
    {
        public readonly string name = name;
        public Texture2D? texture;
        public Vector2 offset;
        public Vector2 scale = Vector2.One;

        public TextureSlot Clone() => new(name) { texture = texture, offset = offset, scale = scale };
    }
}

/// <summary>What texture coordinates outside 0..1 show.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>How texels are sampled between pixel centres.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>A picture: RGBA pixels, 8 bits per channel, row 0 at the bottom.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public string name;
    public int width { get; }
    public int height { get; }
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>RGBA bytes, row by row from the bottom. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> so backends re-upload.</summary>
    public int version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => name;
}
