using System.Diagnostics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// Work done ahead of the frames that would first need it: glyphs rasterised into the atlas and
/// pictures uploaded as textures, in the order asked, a slice at a time while frames are idle.
/// Nothing here changes what is drawn, only when its cost is paid.
/// </summary>
internal sealed class AheadOfUse(TextPainter texts, TextureCache textures)
{
    private readonly List<Func<long, bool>> steps = new();
    private bool uploadsAllowed;

    public bool Pending => steps.Count > 0;

    /// <summary>The glyphs of a text in a style.</summary>
    public void Glyphs(string value, bool bold)
    {
        ShapedText? shaped = null;
        steps.Add(deadline => texts.PrepareGlyphs(shaped ??= texts.ShapeOnce(value, bold), deadline));
    }

    /// <summary>
    /// Pictures painted elsewhere, perhaps on a worker: <paramref name="source"/> gives null until
    /// they are ready, and the step waits at the back of the queue meanwhile. Once they are, a
    /// worker makes their mipmap levels, and the step waits for those too.
    /// </summary>
    public void Pictures(Func<IReadOnlyList<Picture>?> source)
    {
        IReadOnlyList<Picture>? pictures = null;
        Task<MipChain?[]>? levels = null;
        var next = 0;
        steps.Add(deadline =>
        {
            pictures ??= source();
            if (pictures == null)
            {
                return false;
            }

            var painted = pictures;
            levels ??= Task.Run(() => painted.Select(p => p.Crisp ? null : MipChain.Make(p)).ToArray());
            if (!uploadsAllowed || !levels.IsCompleted)
            {
                return false;
            }

            // A texture is one upload: each starts only while time is left. Should the worker
            // have failed, the upload makes the levels itself.
            while (next < pictures.Count && Stopwatch.GetTimestamp() < deadline)
            {
                var made = levels.IsCompletedSuccessfully ? levels.Result[next] : null;
                textures.Prepare(pictures[next++], made);
                made?.Dispose();
            }

            return next == pictures.Count;
        });
    }

    /// <summary>
    /// Runs steps in order until the budget is spent; one still waiting for its pictures (or for
    /// <paramref name="uploads"/>) lets the next ones go first.
    /// </summary>
    public void Run(TimeSpan budget, bool uploads)
    {
        uploadsAllowed = uploads;
        var deadline = Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency);
        var i = 0;
        while (i < steps.Count && Stopwatch.GetTimestamp() < deadline)
        {
            if (steps[i](deadline))
            {
                steps.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }
}
