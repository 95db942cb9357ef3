using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dentwork.Core;
using Dentwork.Game.Content.Meshes;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.Physics;

namespace Dentwork.Game.Debug;

/// <summary>
/// An authoring tool for ring courses: loads the course's ring positions as marker cubes under its object,
/// and writes the markers' positions back as the course.
/// </summary>
public sealed class CreateLevel_ : Component
{
    public LevelManager? levelmanager_;

    public void CreateOldPoints()
    {
        if (levelmanager_ == null)
        {
            Log.Warning("ring authoring: no level manager to read the rings of");
            return;
        }
        var mesh = Shapes.RoundedBox(new Vector3(1f, 1f, 1f), 0.1f, new Color(1f, 0.35f, 0.8f)).Build("ring marker", dynamic: false);
        for (int i = 0; i < levelmanager_.ringPosition.Length; i++)
        {
            var cube = new SceneObject("Marker " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
            cube.Transform.Position = levelmanager_.ringPosition[i];
            var r = cube.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(Color.White, "marker") { Emission = new Color(0.3f, 0.05f, 0.2f) };
        }
    }

    public void SetCheckPoints()
    {
        if (levelmanager_ == null)
        {
            Log.Warning("ring authoring: no level manager to write the rings to");
            return;
        }
        var children = Transform.Children.ToArray();
        levelmanager_.ringPosition = children.Select(c => c.Position).ToArray();
        foreach (var c in children)
        {
            c.SceneObject.SetActive(false);
        }
    }

    public void RemoveRigidbody()
    {
        foreach (var rb in GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            SceneObject.Destroy(rb);
        }
    }
}

/// <summary>
/// The ring-course authoring keys of the developer tools in a ring level: F7 puts a marker on every ring,
/// Tab picks the next marker, the arrow keys and Page Up/Down move it half a metre, F8 writes the markers
/// back as the course and into "career.json" in the data folder (the form the game reads from content/data).
/// </summary>
public sealed class RingAuthoring : Component
{
    public const float Nudge = 0.5f;

    private CreateLevel_? _tool;
    private int _picked;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F7))
        {
            Load();
        }
        if (_tool == null || _tool.Transform.ChildCount == 0)
        {
            return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            _picked = (_picked + 1) % _tool.Transform.ChildCount;
            Log.Info($"ring authoring: marker {_picked + 1} picked");
        }
        var move = Vector3.Zero;
        move += Input.GetKeyDown(Key.RightArrow) ? Vector3.UnitX : Vector3.Zero;
        move -= Input.GetKeyDown(Key.LeftArrow) ? Vector3.UnitX : Vector3.Zero;
        move += Input.GetKeyDown(Key.UpArrow) ? Vector3.UnitZ : Vector3.Zero;
        move -= Input.GetKeyDown(Key.DownArrow) ? Vector3.UnitZ : Vector3.Zero;
        move += Input.GetKeyDown(Key.PageUp) ? Vector3.UnitY : Vector3.Zero;
        move -= Input.GetKeyDown(Key.PageDown) ? Vector3.UnitY : Vector3.Zero;
        if (move != Vector3.Zero)
        {
            _tool.Transform.GetChild(Math.Min(_picked, _tool.Transform.ChildCount - 1)).Position += move * Nudge;
        }
        if (Input.GetKeyDown(Key.F8))
        {
            Store();
        }
    }

    public void Load()
    {
        var lm = SceneObject.FindObjectOfType<LevelManager>();
        if (lm == null)
        {
            Log.Warning("ring authoring: not a ring level");
            return;
        }
        if (_tool != null)
        {
            SceneObject.Destroy(_tool.SceneObject);
        }
        _tool = new SceneObject("RingMarkers").AddComponent<CreateLevel_>();
        _tool.levelmanager_ = lm;
        _tool.CreateOldPoints();
        _picked = 0;
        Log.Info($"ring authoring: {lm.ringPosition.Length} markers placed");
    }

    /// <summary>Writes the markers back as the course and into the career file; returns the file (null on failure).</summary>
    public string? Store()
    {
        if (_tool?.levelmanager_ is not { } lm)
        {
            return null;
        }
        _tool.SetCheckPoints();
        return WriteCourse(lm.LevelNumber, lm.ringPosition);
    }

    /// <summary>The career file with one level's rings replaced, written whole into the data folder.</summary>
    internal static string? WriteCourse(int level, Vector3[] rings)
    {
        string path = Path.Combine(DataFolder.Path, CourseCatalog.DataFile + ".json");
        try
        {
            var root = JsonNode.Parse(Resources.LoadText(CourseCatalog.DataFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (root?["levels"] is not JsonArray levels || level < 1 || level > levels.Count || levels[level - 1] is not JsonObject entry)
            {
                Log.Error($"ring authoring: the career file has no level {level}; nothing written");
                return null;
            }
            var list = new JsonArray();
            foreach (var r in rings)
            {
                list.Add(new JsonArray(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Z, 2)));
            }
            entry["rings"] = list;
            SafeFile.WriteAllTextAtomically(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Log.Info($"ring authoring: level {level}'s {rings.Length} rings written to {path}; copy it to game/content/data to ship it");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ResourceMissingException)
        {
            Log.Error($"ring authoring: could not write {path}: {e.Message}");
            return null;
        }
    }
}
