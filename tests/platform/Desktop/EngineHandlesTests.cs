using System.Reflection;
using Dentwork.Core;
using Dentwork.Desktop;
using Dentwork.Graphics;

namespace Dentwork.Tests.Desktop;

/// <summary>The window takes over a new engine whole when a replay's seek back swaps engines.</summary>
public sealed class EngineHandlesTests : IDisposable
{
    private readonly Engine _first = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
    private readonly Engine _second = new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    [Fact]
    public void EveryHandleFollowsTheAdoptedEngine()
    {
        var handles = new EngineHandles();
        handles.Adopt(_first, 4096, (1280, 720));
        var before = Handles(handles);
        handles.Adopt(_second, 4096, (1280, 720));

        // a handle added to the class and left out of Adopt would still name the first engine's service
        foreach (var (name, value) in Handles(handles))
        {
            Assert.NotNull(value);
            Assert.NotSame(before[name], value);
        }
        Assert.Same(_second, handles.Engine);
        Assert.Same(_second.Service<QualitySettings>(), handles.Quality);
        Assert.Same(_second.Service<GraphicsWorld>(), handles.Graphics);

        // what the governor writes after the swap reaches the picture now drawn
        handles.Quality.GovernedScale = 0.7f;
        Assert.Equal(0.7f, _second.Service<QualitySettings>().GovernedScale);
        Assert.Equal(1f, _first.Service<QualitySettings>().GovernedScale);
    }

    [Fact]
    public void ThePlayersViewScaleAndTheWindowCarryOver()
    {
        var handles = new EngineHandles();
        handles.Adopt(_first, 8192, (800, 600));
        handles.Quality.RenderScale = 0.75f;
        // a scripted run holds its pictures at one size: the frame rate must not move the next engine's either
        handles.Quality.AdaptiveScale = false;
        handles.Adopt(_second, 8192, (800, 600));
        Assert.Equal(0.75f, _second.Service<QualitySettings>().RenderScale);
        Assert.False(_second.Service<QualitySettings>().AdaptiveScale);
        var graphics = _second.Service<GraphicsWorld>();
        Assert.True(graphics.HasWindow);
        Assert.Equal((800, 600, 8192), (graphics.ScreenWidth, graphics.ScreenHeight, graphics.MaxTextureSize));
    }

    private static Dictionary<string, object?> Handles(EngineHandles handles) =>
        typeof(EngineHandles).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => !p.Name.StartsWith("Clipboard", StringComparison.Ordinal))
            .ToDictionary(p => p.Name, p => p.GetValue(handles));
}
