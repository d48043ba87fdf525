using Tidefall.Platform.Core;

namespace Tidefall.Platform.Physics;

/// <summary>The engine's 2D physics world.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt) { }

    /// <summary>Sends the trigger and contact callbacks of the last step.</summary>
    internal void DispatchCallbacks() { }

    /// <summary>Places drawn transforms of interpolated bodies between the last two steps.</summary>
    internal void Interpolate(float alpha) { }

    /// <summary>Applies queued structural changes outside a step.</summary>
    internal void Flush() { }

    public void Dispose() { }
}
