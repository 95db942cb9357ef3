using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Props;
using Dentwork.IO;
using Dentwork.Inputs;

namespace Dentwork.Game.Debug;

/// <summary>
/// The developer's authoring keys in any scene. F6 stands every prop of the scene on the ground below it
/// and writes the scene's layout, as placed, into "props.json" in the data folder (the game reads that
/// form from content/data: copy the file there to ship it).
/// </summary>
public sealed class PropAuthoring : Component
{
    public const Key WriteLayoutKey = Key.F6;

    protected override void Update()
    {
        if (Input.GetKeyDown(WriteLayoutKey))
        {
            WriteLayout();
        }
    }

    /// <summary>Grounds the props and writes the layout; returns the file written (null when there was nothing to write).</summary>
    public string? WriteLayout()
    {
        var props = SceneObject.Find(PropBuilder.RootName);
        if (props == null)
        {
            Log.Warning($"authoring: this scene has no \"{PropBuilder.RootName}\" object; no layout written");
            return null;
        }
        var tool = props.GetComponent<ObjectsPosRayCast>() ?? props.AddComponent<ObjectsPosRayCast>();
        tool.HitRaycast_();
        string scene = Engine.ActiveScene.Name;
        var specs = new List<PropSpec>();
        foreach (var child in props.Transform.Children)
        {
            var tag = child.SceneObject.GetComponent<PropTag>();
            if (tag == null)
            {
                continue;
            }
            var p = child.LocalPosition;
            var fwd = Vector3.Transform(Vector3.UnitZ, child.LocalRotation);
            float yaw = MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg;
            specs.Add(tag.Spec with { At = [Round(p.X), Round(p.Y), Round(p.Z)], Yaw = Round(yaw) });
        }
        var layouts = PropLayouts.Load().Where(l => l.Scene != scene).ToList();
        layouts.Add(new PropLayout { Scene = scene, Props = specs });
        string path = Path.Combine(DataFolder.Path, PropLayouts.DataFile + ".json");
        try
        {
            // whole or not at all: a half-written layout would leave the arena bare next time
            SafeFile.WriteAllTextAtomically(path, PropLayouts.Write(layouts));
            Log.Info($"authoring: {specs.Count} props of '{scene}' written to {path}; copy it to game/content/data to ship it");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"authoring: could not write {path}: {e.Message}");
            return null;
        }
    }

    private static float Round(float v) => MathF.Round(v, 2);
}
