using System.Collections;
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Arenas;

/// <summary>
/// The arena menu's tile pictures. Each is a view of the arena rendered by the game itself, once, on the
/// first run with a window, and kept as a PNG in the data folder; later runs (and runs with no window)
/// read the kept files. An arena with no picture yet shows a plain tile.
/// </summary>
public sealed class ArenaPictures
{
    /// <summary>Raise when the arenas or the view change, so old pictures are rendered again.</summary>
    public const int Version = 1;

    public const int Width = 640;
    public const int Height = 360;

    private readonly Dictionary<int, Texture?> _loaded = new();

    /// <summary>Set once the pictures were rendered (or tried) in this run: the tour runs at most once.</summary>
    public bool Toured { get; set; }

    /// <summary>While the arenas are loaded only to be pictured: nobody plays them, nothing keeps their replay.</summary>
    public bool Touring
    {
        get => Engine.RequireCurrent().Service<PictureTour>().Touring;
        set => Engine.RequireCurrent().Service<PictureTour>().Touring = value;
    }

    /// <summary>The folder under the data folder, for tests that keep their own.</summary>
    public string? Folder { get; set; }

    public static ArenaPictures Current => Engine.RequireCurrent().Service<ArenaPictures>();

    private string Dir => Folder ?? Path.Combine(DataFolder.Path, "pictures");

    public static string FileName(ArenaSpec arena) =>
        "arena-v" + Version.ToString(CultureInfo.InvariantCulture) + "-" + string.Concat(arena.Name.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '-')) + ".png";

    public string PathOf(ArenaSpec arena) => Path.Combine(Dir, FileName(arena));

    /// <summary>The picture of arena <paramref name="index"/>, or null while it has none.</summary>
    public Texture? For(int index)
    {
        if (_loaded.TryGetValue(index, out var t))
        {
            return t;
        }
        var arenas = ContentRegistry.Arenas;
        Texture? picture = index >= 0 && index < arenas.Count ? Read(PathOf(arenas[index]), arenas[index].Name) : null;
        // a missing picture is not remembered: the tour may write it later in this run
        if (picture != null)
        {
            _loaded[index] = picture;
        }
        return picture;
    }

    /// <summary>The arenas with no picture that reads: none on disk, or one that is damaged, empty or not a file (drawn again).</summary>
    public List<ArenaSpec> Missing()
    {
        var arenas = ContentRegistry.Arenas;
        return arenas.Where((a, i) => For(i) == null).ToList();
    }

    public void Forget() => _loaded.Clear();

    /// <summary>
    /// Whether pictures can be kept at all: the folder exists or can be made. A file where the folder
    /// should be, or a data folder that cannot be written, is one log line and plain tiles, no tour.
    /// </summary>
    public bool CanKeep()
    {
        try
        {
            Directory.CreateDirectory(Dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"arena pictures: cannot keep pictures in {Dir} ({e.Message.TrimEnd('.')}); the tiles stay plain");
            return false;
        }
    }

    /// <summary>A picture of ours is 640 x 360 and a few hundred kilobytes; anything far larger is not one.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>
    /// The picture at <paramref name="path"/>, or null: any failure to read it (none there, a folder, a
    /// pipe, no permission, damaged, too big) is "no picture", and the tile stays plain.
    /// </summary>
    public static Texture? Read(string path, string name)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"arena picture: {e.Message}; the tile shows no picture");
            return null;
        }
        var picture = Png.TryDecode(bytes, out string error, name, 2 * Math.Max(Width, Height));
        if (picture == null)
        {
            Log.Error($"arena picture {path}: {error}; the tile shows no picture");
        }
        return picture;
    }

    /// <summary>Where the picture is taken from: high over the arena's edge, looking across the floor.</summary>
    public static (Vector3 Position, Vector3 Target) View(ArenaSpec arena)
    {
        float r = MathF.Max(arena.Radius, 10f);
        return (new Vector3(-0.55f * r, 0.62f * r, -0.95f * r), new Vector3(0f, -0.05f * r, 0.05f * r));
    }
}

/// <summary>
/// Renders the missing arena pictures: loads each arena in turn behind a "preparing" screen, draws it from
/// its picture view into an off-screen target, saves the target, and returns to the scene it came from.
/// Runs only with a window (nothing draws targets without one), and once a run.
/// </summary>
public class ArenaPictureTour : Component
{
    // a picture is saved after the arena has settled for this many drawn frames
    private const int SettleFrames = 3;
    private const int GiveUpFrames = 240;

    public int returnScene = 1;
    public Text? progress;

    /// <summary>Starts the tour if a window draws, pictures are missing and it has not run yet. True when started.</summary>
    public static bool StartIfNeeded(int returnTo)
    {
        var engine = Engine.RequireCurrent();
        var pictures = ArenaPictures.Current;
        if (pictures.Toured || !engine.Service<GraphicsWorld>().HasWindow)
        {
            return false;
        }
        var missing = pictures.Missing();
        pictures.Toured = true;
        if (missing.Count == 0)
        {
            return false;
        }
        if (!pictures.CanKeep())
        {
            return false;
        }
        Log.Info($"arena pictures: rendering {missing.Count} of {ContentRegistry.Arenas.Count}");
        var o = new SceneObject("ArenaPictureTour");
        o.DontDestroyOnLoad();
        var canvasObj = new SceneObject("Canvas", o.Transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        // over every scene's own display while the arenas flash by
        canvas.SortOrder = 1000;
        var shade = new SceneObject("Shade", canvasObj.Transform);
        shade.AddComponent<RectTransform>().Stretch();
        shade.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 1f);
        var tour = o.AddComponent<ArenaPictureTour>();
        tour.returnScene = returnTo;
        tour.progress = Common.MatchWidgets.Label(shade.Transform, "Progress", "PREPARING ARENAS", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 60f), 34f, TextAlignment.Center, Common.MatchWidgets.Accent, bold: true);
        tour.progress.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        tour.StartSequence(tour.Run(missing));
        return true;
    }

    private IEnumerator Run(List<ArenaSpec> arenas)
    {
        var pictures = ArenaPictures.Current;
        pictures.Touring = true;
        for (int i = 0; i < arenas.Count; i++)
        {
            var arena = arenas[i];
            if (progress != null)
            {
                progress.Value = $"PREPARING ARENAS  {i + 1} / {arenas.Count}";
            }
            if (!Scenes.Load(arena.BuildIndex))
            {
                continue;
            }
            // the swap happens at the end of this frame; the next one wakes the arena
            yield return null;
            yield return null;
            var target = new RenderTarget(ArenaPictures.Width, ArenaPictures.Height, "picture " + arena.Name);
            var camObj = new SceneObject("PictureCamera");
            var (at, look) = ArenaPictures.View(arena);
            camObj.Transform.Position = at;
            camObj.Transform.LookAt(look);
            var cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 50f;
            cam.Far = 600f;
            cam.TargetTexture = target;
            int waited = 0;
            while (target.FramesDrawn < SettleFrames && waited++ < GiveUpFrames)
            {
                yield return null;
            }
            string path = pictures.PathOf(arena);
            if (!pictures.CanKeep())
            {
                // the folder went while the tour ran: the tiles stay plain, the player gets the menu back
                break;
            }
            target.SavePng(path);
            int drawn = target.FramesDrawn;
            waited = 0;
            while (target.FramesDrawn <= drawn && waited++ < GiveUpFrames)
            {
                yield return null;
            }
            Log.Info(ArenaPictures.Read(path, arena.Name) != null ? $"arena pictures: {arena.Name} saved to {path}" : $"arena pictures: {arena.Name} was not saved");
        }
        pictures.Forget();
        pictures.Touring = false;
        Scenes.Load(returnScene);
        yield return null;
        SceneObject.Destroy(SceneObject);
    }
}
