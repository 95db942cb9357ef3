using System.Globalization;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Desktop;

/// <summary>
/// What a benchmark needs to explain its slowest frames: the engine's phases (physics, components,
/// sequences, where the dents run), collections of each generation and the time the collector paused the
/// program, mesh uploads and their vertices, coarse copies rebuilt, shaders compiled, textures and render
/// targets made, the view scale's steps, and the methods compiled on the main thread. Each goes into the
/// frame's record in <see cref="FrameStats"/>, which keeps the slowest frames whole.
/// </summary>
internal sealed class FrameTrace
{
    private readonly FramePhases _phases = new();
    private readonly int[] _collections = new int[3];
    private TimeSpan _paused;
    private TimeSpan _jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    private long _jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    private int _variants;
    private int _stillRedraws;
    private int _targetsMade;
    private bool _stepped;

    public FrameTrace(Engine engine)
    {
        engine.Phases = _phases;
        for (int g = 0; g < _collections.Length; g++)
        {
            _collections[g] = GC.CollectionCount(g);
        }
        _paused = GC.GetTotalPauseDuration();
    }

    /// <summary>The view scale changed: it shows in the frame drawn next.</summary>
    public void ScaleStepped() => _stepped = true;

    public void FrameStarted(FrameStats? stats)
    {
        if (_stepped)
        {
            stats?.Note("scale.step", 1);
            _stepped = false;
        }
    }

    public void FrameEnded(FrameStats? stats, Renderer renderer)
    {
        if (stats != null)
        {
            for (int i = 0; i < FramePhases.Names.Length; i++)
            {
                stats.Note(FramePhases.Names[i], _phases[i]);
            }
            stats.Note("fixed.steps", _phases.FixedSteps);
            var gpu = renderer.Gpu;
            stats.Note("uploads", gpu.Uploads);
            stats.Note("upload.verts", gpu.UploadVertices);
            stats.Note("upload.fresh", gpu.FreshUploads);
            stats.Note("lod.refresh", gpu.Lods.Refreshes);
            stats.Note("lod.verts", gpu.Lods.RefreshedVertices);
            stats.Note("lod.build", gpu.Lods.Builds);
            stats.Note("textures.new", gpu.TexturesMade);
            stats.Note("shaders.new", renderer.Variants - _variants);
            stats.Note("stillshadow.redraw", renderer.StillShadowRedraws - _stillRedraws);
            stats.Note("target.new", renderer.ScaledTargetsMade - _targetsMade);
            for (int g = 0; g < _collections.Length; g++)
            {
                stats.Note("gc" + g, GC.CollectionCount(g) - _collections[g]);
            }
            stats.Note("gc.pause", (GC.GetTotalPauseDuration() - _paused).TotalMilliseconds);
            // methods compiled on this (the main) thread in the frame, and the time that took
            stats.Note("jit.methods", System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitMethods);
            stats.Note("jit.ms", (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTime).TotalMilliseconds);
        }
        _phases.Reset();
        _variants = renderer.Variants;
        _stillRedraws = renderer.StillShadowRedraws;
        _targetsMade = renderer.ScaledTargetsMade;
        for (int g = 0; g < _collections.Length; g++)
        {
            _collections[g] = GC.CollectionCount(g);
        }
        _paused = GC.GetTotalPauseDuration();
        _jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    }

    /// <summary>One "trace:" line for each frame kept, slowest first; frames numbered as the window counts them.</summary>
    public static IEnumerable<string> Lines(FrameStats stats, int firstFrame)
    {
        foreach (var (index, ms, values) in stats.Worst())
        {
            var line = new System.Text.StringBuilder();
            line.Append(CultureInfo.InvariantCulture, $"trace: frame={index + firstFrame} ms={ms:0.00}");
            foreach (var (name, value) in values)
            {
                line.Append(CultureInfo.InvariantCulture, $" {name}={value:0.##}");
            }
            yield return line.ToString();
        }
    }
}
