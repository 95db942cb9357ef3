/*
 * Gives the engine tests their shared helpers: a component and a physics hook that append to a
 * journal list, and a factory for a strict engine. When recorders and the hook are handed the same
 * list, its order shows the order in which the engine called them.
 */
using System.Collections;
using Dentwork.Core;

namespace Dentwork.Platform.Tests.Core;

/// <summary>A component that writes every call-back it gets into a shared journal.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Replace this with a common list before the first call-back; entries already noted stay in
    /// the old one.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "?";

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void Update() => Note("Update");

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal sealed class StepHook(List<string> journal) : IFixedStepHook
{
    public void FixedStep(float dt) => journal.Add("physics");
}

internal static class TestEngine
{
    /// <summary>
    /// The caller owns the engine and must dispose it.
    /// </summary>
    public static Engine Create(int seed = 1) => new(new EngineOptions { Seed = seed, RethrowErrors = true });
}
