/*
 * Formats a frame summary into four lines, sizes a translucent box to the widest as measured in
 * the window's font, and draws the text over it, between the caller's begin and end of drawing.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvel.Engine.Diagnostics;

namespace Tarvel.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

/// <summary>The small frame-statistics panel in the top-left corner (F3), drawn over everything.</summary>
internal static class PerfOverlay
{
    const float Size = 16, Pad = 8;
    /// <summary>
    /// Refilled by each call, so calls must not overlap; its length also sets the box height.
    /// </summary>
    static readonly string[] lines = new string[4];

    public static void Draw(RaylibWindow window, in FrameSummary s)
    {
        var inv = CultureInfo.InvariantCulture;
        lines[0] = string.Create(inv, $"{s.Fps:0} fps   frame p50 {s.FrameP50Ms:0.0} ms  p99 {s.FrameP99Ms:0.0} ms");
        lines[1] = string.Create(inv, $"draw calls {s.Counts.DrawCalls}   textures {s.Counts.Textures}   text runs {s.Counts.TextRuns}");
        lines[2] = string.Create(inv, $"memory {s.RssMb:0} MB resident, {s.ManagedMb:0} MB managed, {s.Counts.TextureBytes / 1048576.0:0} MB textures");
        lines[3] = string.Create(inv, $"cpu {s.CpuCores:0.00} cores");
        var font = window.Font;
        var spacing = window.Spacing(Size);
        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, Raylib.MeasureTextEx(font, l, Size, spacing).X);
        // Rows are 16 + 2 pixels apart with 8 of padding above and below, so four give 4 * 18 + 16
        // = 88 high.
        Raylib.DrawRectangle(4, 4, (int)(width + 2 * Pad), (int)(lines.Length * (Size + 2) + 2 * Pad), new Color(0, 0, 0, 170));
        for (var i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(font, lines[i], new Vector2(4 + Pad, 4 + Pad + i * (Size + 2)), Size, spacing, new Color(120, 255, 140, 255));
    }
}
