using System.Diagnostics;
using System.Globalization;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.UI;
using Raylib_cs;

namespace Dentwork.Desktop;

public static partial class WindowHost
{
    /// <summary>
    /// One engine's frame loop in the open window: each frame is timed, the window's own keys are read,
    /// the engine steps (or a replay plays on), the picture is drawn and shown, then the frame's end is
    /// kept (a hand-off to another engine, the first frame's log line, the quit). What the window holds of
    /// the engine it draws is <see cref="EngineHandles"/>, taken over whole when a replay's seek back
    /// swaps engines.
    /// </summary>
    private sealed class WindowLoop : IDisposable
    {
        private readonly WindowOptions _options;
        private readonly AudioOutput _audio;
        private readonly bool _nested;
        private readonly PendingResize _resize = new();
        private readonly EngineHandles _handles;
        private readonly Renderer _renderer;
        private readonly FrameStats? _stats;
        private readonly FrameTrace? _trace;
        private readonly UiRenderer _uiRenderer;
        private readonly RadialBlurPass _blur = new();
        private readonly DepthOfFieldPass _focusBlur = new();
        private readonly SplitViewPass _split = new();
        private readonly ViewScaleGovernor _governor = new();
        private readonly FrameRateMeter _overlayClock = new();
        private readonly ReplayControls? _replay;
        private readonly List<double> _frameTimes = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        // the engine drawn now and its services: always the handles' own, so a swap leaves none behind
        private Engine _engine => _handles.Engine;
        private GraphicsWorld _graphics => _handles.Graphics;
        private InputSystem _input => _handles.Input;
        private UiSystem _ui => _handles.Ui;
        private DisplaySettings _display => _handles.Display;
        private QualitySettings _quality => _handles.Quality;

        private TimeSpan _cpuAtStart = TimeSpan.Zero;
        private double _frameCpu;
        private int _firstCrash = -1;
        private double _presentWait;
        private bool _overlay;
        private double _carried;
        private (int W, int H)? _windowedSize;
        private long _drawCalls, _triangles, _uploads, _renderers;
        private double _last;
        private int _frame;
        private int _exitCode;
        private bool _quit;

        // the frame's running marks of wall and CPU time, for the passes' laps
        private long _mark;
        private double _cpuMark;

        public WindowLoop(Engine engine, WindowOptions options, AudioOutput audio, bool nested)
        {
            _options = options;
            _audio = audio;
            _nested = nested;
            engine.MakeCurrent();
            _handles = new EngineHandles { ClipboardWriter = Raylib.SetClipboardText, ClipboardReader = Raylib.GetClipboardText_ };
            _handles.Adopt(engine, RadialBlurPass.QueryMaxTextureSize(), _resize.Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            IInputSource devices = new RaylibInput();
            _input.Source = options.Input?.Invoke(devices) ?? devices;
            _renderer = new Renderer { Plain = options.PlainRenderer };
            _stats = options.Bench ? new FrameStats { TraceWorst = options.BenchTrace } : null;
            _trace = _stats != null && options.BenchTrace > 0 ? new FrameTrace(engine) : null;
            _renderer.Stats = _stats;
            _uiRenderer = new UiRenderer(_renderer);
            _overlay = options.ShowOverlay;
            _replay = options.Playback != null ? new ReplayControls(options.ReplayViewerInput ?? new RaylibInput()) : null;
            if (options.Playback != null)
            {
                // raised while the engine left behind still stands, so what the renderer knew of it carries over
                options.Playback.EngineChanged += next => _renderer.Carry(_graphics, next.Service<GraphicsWorld>());
            }
            _last = _clock.Elapsed.TotalSeconds;
        }

        public int Run()
        {
            while (!_quit && !Raylib.WindowShouldClose())
            {
                double real = StartFrame();
                ReadWindowKeys();
                float dt = FrameTime(real);
                bool stepping = Step(dt);
                _mark = Lap(_renderer.Stats, "update", _mark);
                _cpuMark = LapCpu(_renderer.Stats, "update.cpu", _cpuMark);
                bool lastFrame = (_options.Frames > 0 && _frame + 1 >= _options.Frames)
                    || (_replay is { Ended: true } && _options.ScreenshotPath != null && _options.Frames == 0);
                DrawAndShow(stepping, lastFrame);
                EndFrame(dt, stepping, lastFrame);
            }
            ReportFigures();
            _engine.Shutdown();
            return _exitCode;
        }

        public void Dispose()
        {
            _uiRenderer.Dispose();
            _blur.Dispose();
            _focusBlur.Dispose();
            _split.Dispose();
            _renderer.Dispose();
        }

        /// <summary>Times the frame just ended (the view-scale governor and the bench take it) and starts this one's laps.</summary>
        private double StartFrame()
        {
            double now = _clock.Elapsed.TotalSeconds;
            double real = now - _last;
            _last = now;
            if (_frame > 0)
            {
                _frameTimes.Add(real);
                _overlayClock.Add(real);
                // the reference draws at full size whatever it costs: it is the floor to compare against
                if (!_options.PlainRenderer && _quality.AdaptiveScale && _governor.Add(real, _presentWait))
                {
                    _trace?.ScaleStepped();
                }
            }
            _quality.GovernedScale = _options.PlainRenderer ? 1f : _governor.Scale;
            _mark = Stopwatch.GetTimestamp();
            _cpuMark = ThreadClock.Milliseconds();
            // the main thread's own work in the frame just ended: software GL's vertex work and our code
            _renderer.Stats?.AddPass("main.cpu", _cpuMark - _frameCpu);
            _frameCpu = _cpuMark;
            if (_stats != null && _frame > BenchWarmupFrames)
            {
                _stats.AddFrame(real * 1000.0, _graphics.DrawCalls, _renderer.Triangles);
            }
            if (_stats != null && _frame == BenchWarmupFrames)
            {
                _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            // the passes of this frame count once the frame itself does
            _renderer.Stats = _frame >= BenchWarmupFrames ? _stats : null;
            _trace?.FrameStarted(_renderer.Stats);
            return real;
        }

        /// <summary>The window's own keys, read from the last sample so that an input script can press them too.</summary>
        private void ReadWindowKeys()
        {
            if (Desktop.WindowKeys.Pressed(_input, Key.F3))
            {
                _overlay = !_overlay;
            }
            if (Desktop.WindowKeys.Pressed(_input, Key.F11))
            {
                _resize.Expect(ToggleFullscreen(ref _windowedSize));
                _display.Borderless = _windowedSize != null;
            }
            else if (_display.Borderless != (_windowedSize != null))
            {
                // the settings' window mode
                _resize.Expect(ToggleFullscreen(ref _windowedSize));
            }
            (_graphics.ScreenWidth, _graphics.ScreenHeight) = _resize.Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        private float FrameTime(double real)
        {
            float dt = _options.FixedFrameTime is float fixedDt ? _options.FrameTimeAt?.Invoke(_engine.Clock.UnscaledTime) ?? fixedDt : Quantise(real, ref _carried);
            return _frame == 0 && _options.FixedFrameTime == null ? 1f / 60f : dt;
        }

        /// <summary>
        /// A replay runs whole recorded frames, each as long as it was, as many as the viewer's time and speed
        /// allow (none while paused), then draws; anything else is one frame around its picture (true).
        /// </summary>
        private bool Step(float dt)
        {
            if (_replay == null || _options.Playback is not { } playback)
            {
                _engine.BeginFrame(dt);
                return _replay == null;
            }
            _replay.Play(playback, dt);
            if (playback.Engine != _engine)
            {
                // a seek back finished on another engine: the window draws that one from now on
                _handles.Adopt(playback.Engine, _graphics.MaxTextureSize, _resize.Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                _replay.Adopt();
            }
            if (_replay.BackRequested)
            {
                _engine.RequestQuit();
            }
            return false;
        }

        private void DrawAndShow(bool stepping, bool lastFrame)
        {
            Raylib.BeginDrawing();
            _renderer.BeginFrame(_graphics);
            _renderer.DrawTargets(_graphics);
            var cam = Camera.Main;
            var views = _engine.TryService<SplitViews>();
            if (views is { Active: true })
            {
                // a split-screen match: every player's view, each with its own camera
                _split.Draw(_renderer, _graphics, views, _graphics.ScreenWidth, _graphics.ScreenHeight);
            }
            else if (cam != null && cam.GetComponent<DepthOfField>() is { IsActive: true } dof)
            {
                _focusBlur.Draw(_renderer, _graphics, cam, dof, _graphics.ScreenWidth, _graphics.ScreenHeight);
            }
            else if (cam != null)
            {
                _blur.Draw(_renderer, _graphics, cam, _graphics.ScreenWidth, _graphics.ScreenHeight);
            }
            else
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            }
            _mark = Stopwatch.GetTimestamp();
            _cpuMark = ThreadClock.Milliseconds();
            DrawDisplay(cam, lastFrame);
            if (Renderer.Profiling)
            {
                // with the GPU waited for, the HUD's own drawing shows apart from the swap
                Gl.Finish();
            }
            _mark = Lap(_renderer.Stats, "ui", _mark);
            if (stepping)
            {
                // what this frame shows (a car drawn as owned) is written before it is shown
                _engine.NotePresenting();
            }
            Raylib.EndDrawing();
            _presentWait = Stopwatch.GetElapsedTime(_mark).TotalSeconds;
            Lap(_renderer.Stats, "present", _mark);
            _renderer.Stats?.AddPass("scale", _quality.ViewScale);
            LapCpu(_renderer.Stats, "uipresent.cpu", _cpuMark);
        }

        /// <summary>The HUD, the overlay and the replay's banner over the 3D picture, and the screenshots asked for.</summary>
        private void DrawDisplay(Camera? cam, bool lastFrame)
        {
            // a replay's photo leaves the display and the banner out
            string? photo = _replay?.TakePhotoRequest();
            if (_replay == null || (!_replay.HideDisplay && photo == null))
            {
                _uiRenderer.Draw(_ui);
            }
            if (photo != null)
            {
                SaveScreen(photo);
            }
            _graphics.DrawCalls = _renderer.DrawCalls + _uiRenderer.DrawCalls;
            if (_frame > 0)
            {
                _drawCalls += _graphics.DrawCalls;
                _triangles += _renderer.Triangles;
                _uploads += _renderer.Uploads;
                _renderers += _graphics.Renderers.Count;
            }
            if (_overlay)
            {
                DrawOverlay(_uiRenderer, _overlayClock, _graphics, _renderer);
            }
            _replay?.Draw(_uiRenderer, _options.Playback!.Time, _graphics.ScreenWidth);
            foreach (var shot in _graphics.TakeScreenshotRequests())
            {
                var shotCam = shot.Camera ?? cam;
                bool saved = shot.Width > 0 && shot.Height > 0 && shotCam != null
                    ? RadialBlurPass.SaveCamera(_renderer, _graphics, shotCam, shot.Width, shot.Height, shot.Path)
                    : SaveScreen(shot.Path);
                shot.Done?.Invoke(saved);
            }
            if (lastFrame && _options.ScreenshotPath != null)
            {
                SaveScreen(_options.ScreenshotPath);
            }
        }

        private void EndFrame(float dt, bool stepping, bool lastFrame)
        {
            _audio.Pump(AudioWorld.For(_engine));
            if (stepping)
            {
                _engine.EndFrame();
            }
            _trace?.FrameEnded(_renderer.Stats, _renderer);
            _options.AfterFrame?.Invoke(_frame);
            if (_options.Clock != null)
            {
                _options.Clock.Seconds += dt;
            }
            if (!_engine.QuitRequested && _options.Handoff?.Invoke() is { } handoff)
            {
                // another engine takes the window (a replay); this one waits where it stood
                RunEngine(handoff.Engine, handoff.Options, _audio, nested: true);
                handoff.Done?.Invoke();
                _engine.MakeCurrent();
                _last = _clock.Elapsed.TotalSeconds;
            }
            if (_stats != null && _firstCrash < 0 && _engine.Service<RunSummary>().Get("crashes") > 0)
            {
                _firstCrash = _frame;
            }
            _frame++;
            if (_frame == 1 && !_nested)
            {
                // how long a player waits for the window to show something: the figure a compiled-ahead build improves
                var launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame on screen {(DateTime.UtcNow - launched).TotalMilliseconds:0} ms after launch"));
            }
            if (_engine.QuitRequested)
            {
                _exitCode = _engine.ExitCode;
                _quit = true;
            }
            if (lastFrame)
            {
                _quit = true;
            }
        }

        /// <summary>The frame-rate lines (--report-frame-rate) and the bench's line, once the loop ends.</summary>
        private void ReportFigures()
        {
            if (_options.ReportFrameRate && _frameTimes.Count > 0)
            {
                // the first frames carry start-up work; report the steady part
                var steady = _frameTimes.Skip(Math.Min(_frameTimes.Count / 4, 30)).ToArray();
                double mean = steady.Average();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window: {_frame} frames at {_graphics.ScreenWidth} x {_graphics.ScreenHeight}, {1.0 / mean:0.0} fps, {mean * 1000.0:0.00} ms a frame"));
                int n = _frameTimes.Count;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window: per frame {_drawCalls / n} draw calls, {_triangles / n} triangles, {(double)_uploads / n:0.0} mesh uploads, {_renderers / n} meshes"));
                if (Renderer.Profiling)
                {
                    Console.WriteLine("window: " + _renderer.ProfileReport());
                }
            }
            if (_stats == null || _stats.Count == 0)
            {
                return;
            }
            var me = Process.GetCurrentProcess();
            double cpuMs = (me.TotalProcessorTime - _cpuAtStart).TotalMilliseconds / _stats.Count;
            // peak resident memory: the figure the operating system holds the game to
            me.Refresh();
            // the first crash of the match: its frame and the few after it, where dents are bent and uploaded
            double crashMs = 0;
            for (int i = Math.Max(0, _firstCrash); _firstCrash >= 0 && i < Math.Min(_frameTimes.Count, _firstCrash + 6); i++)
            {
                crashMs = Math.Max(crashMs, _frameTimes[i] * 1000.0);
            }
            // collections over the whole run, loading included, and the time they held the program still
            string gcs = string.Create(CultureInfo.InvariantCulture,
                $"gcs={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} gcpause={GC.GetTotalPauseDuration().TotalMilliseconds:0}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: {_stats.Summarise().ToLine()} {gcs} {AudioFigures(_engine, _audio, _frame)} firstcrash={crashMs:0.00} firstcrashat={_firstCrash} cpu={cpuMs:0.0} rss={me.PeakWorkingSet64 / 1048576.0:0} heap={GC.GetTotalMemory(false) / 1048576.0:0} renderer={(_options.PlainRenderer ? "plain" : "game")}{(Renderer.Profiling ? " gpu=waited" : "")}"));
            foreach (string line in FrameTrace.Lines(_stats, BenchWarmupFrames))
            {
                Console.WriteLine(line);
            }
        }
    }
}
