using Roulette.Engine.Core;

namespace Roulette.Engine.Tests.Core;

/// <summary>Records every hook it gets, prefixed by its object's name, into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    private void Note(string hook) => Journal.Add($"{SceneObject.Name}.{hook}");

    protected override void OnCreate() => Note("create");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnShown() => Note("shown");
    protected override void OnHidden() => Note("hidden");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnAppPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnAppQuit() => Note("quit");
}
