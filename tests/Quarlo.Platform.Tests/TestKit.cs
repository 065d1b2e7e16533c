using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

/// <summary>
/// A behaviour that writes its handlers into a shared log ("name.create", "name.start", ...)
/// and runs optional hooks, so a test can read the order things happened in.
/// </summary>
internal sealed class Probe : Behaviour
{
    private readonly string label;
    private readonly List<string> log;

    public Probe(string label, List<string> log)
    {
        this.label = label;
        this.log = log;
    }

    public bool LogUpdates { get; set; }

    public Action<Probe>? WhenCreated { get; set; }

    public Action<Probe>? WhenStarted { get; set; }

    public Action<Probe>? WhenUpdated { get; set; }

    public int Updates { get; private set; }

    public void Operation(string name, Action action) => DefineOperation(name, action);

    protected internal override void OnCreate()
    {
        log.Add(label + ".create");
        WhenCreated?.Invoke(this);
    }

    protected internal override void OnStart()
    {
        log.Add(label + ".start");
        WhenStarted?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        Updates++;
        if (LogUpdates)
        {
            log.Add(label + ".update");
        }

        WhenUpdated?.Invoke(this);
    }

    protected internal override void OnDestroyed() => log.Add(label + ".destroy");
}

/// <summary>Records trigger contacts as "enter other" / "exit other".</summary>
internal sealed class ContactLog : Component, ITriggerHandler
{
    private readonly List<string> log;

    public ContactLog(List<string> log) => this.log = log;

    public void OnTriggerEnter(SceneObject other) => log.Add($"{Object.Name} enter {other.Name}");

    public void OnTriggerExit(SceneObject other) => log.Add($"{Object.Name} exit {other.Name}");
}

internal static class TestKit
{
    /// <summary>A frame time that is a power of two, so game time adds up without rounding.</summary>
    public const double Frame = 1.0 / 128;

    /// <summary>A host with one loaded screen whose single root is returned (it carries a probe).</summary>
    public static (HeadlessHost Host, SceneObject Root, Probe Probe) WithRoot(List<string> log, double frameTime = Frame)
    {
        var host = new HeadlessHost(frameTime);
        SceneObject? root = null;
        host.Engine.RegisterScreen("Test", s =>
        {
            root = s.Add("Root");
            root.AddComponent(new Probe("root", log));
        });
        host.Engine.LoadScreenNow("Test");
        return (host, root!, root!.RequireComponent<Probe>());
    }

    /// <summary>Adds a live object with a probe to the current screen.</summary>
    public static Probe SpawnProbe(this HeadlessHost host, string name, List<string> log)
    {
        var obj = new SceneObject(name);
        var probe = obj.AddComponent(new Probe(name, log));
        host.Engine.Spawn(obj);
        return probe;
    }
}
