using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Controller;

/// <summary>
/// The platform's scene object: hands the platform's queued events to the game at the start
/// of every frame's per-frame steps, on the main thread.
/// </summary>
public sealed class ControllerPlatformBehaviour : Behaviour
{
    public ControllerPlatformBehaviour(IControllerPlatform platform) => Platform = platform;

    public IControllerPlatform Platform { get; }

    public override int UpdateOrder => -1000;

    protected internal override void OnCreate() => Engine.KeepAcrossLoads(Object);

    protected internal override void OnUpdate() => Platform.DispatchPending();
}
