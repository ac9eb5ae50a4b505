using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace RotorStrike.Engine.Raylib;

/// <summary>Draws the interface's draw list on top of the 3D views: triangles through the batch, text with the TrueType font.</summary>
public sealed class UiPainter(FontCache fonts, ITextureSource textures)
{
    // PERF: every frame over the whole draw list; batched triangles and reused text buffers, no allocation.
    public void Draw(UiDrawList list)
    {
        var verts = list.Vertices;
        var cmds = list.Commands;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var scissor = false;
        Rect current = default;
        for (var c = 0; c < cmds.Length; c++)
        {
            ref readonly var cmd = ref cmds[c];
            if (cmd.clipped != scissor || (cmd.clipped && cmd.clip != current))
            {
                if (scissor) RL.EndScissorMode();
                scissor = cmd.clipped;
                current = cmd.clip;
                if (scissor) RL.BeginScissorMode((int)cmd.clip.x, (int)cmd.clip.y, (int)MathF.Ceiling(cmd.clip.width), (int)MathF.Ceiling(cmd.clip.height));
            }
            if (cmd.kind == UiDrawKind.Text)
            {
                // The line box is 1.2 em tall (see the measurer); the glyphs sit in its middle.
                fonts.Draw(cmd.TextSpan, cmd.position + new Vector2(0, cmd.fontSize * 0.1f), cmd.fontSize, RaylibRenderer.ToRl(cmd.color));
                continue;
            }
            var tex = textures.Get(cmd.texture);
            // Triangles go out as quads with the last corner repeated: the batch keeps its texture only in quad
            // mode (switching mode resets it), as raylib's own textured triangles do.
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var end = cmd.firstVertex + cmd.vertexCount;
            for (var i = cmd.firstVertex; i + 2 < end; i += 3)
            {
                Vertex(verts[i]);
                Vertex(verts[i + 1]);
                Vertex(verts[i + 2]);
                Vertex(verts[i + 2]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (scissor) RL.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(in UiDrawVertex v)
    {
        Rlgl.Color4ub(B(v.color.r), B(v.color.g), B(v.color.b), B(v.color.a));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Texture lookups for the interface, shared with the 3D renderer's cache.</summary>
public interface ITextureSource
{
    Raylib_cs.Texture2D Get(Texture2D? texture);
}

/// <summary>Text measuring for the interface's layout, with the font it is drawn in.</summary>
public sealed class RaylibTextMeasurer(FontCache fonts) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => fonts.Measure(text, fontSize).X;

    public float LineHeight(float fontSize) => MathF.Round(fontSize * 1.2f);
}
