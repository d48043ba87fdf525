namespace Tidefall.Platform.Core;

/// <summary>Points in the frame at which platform systems (animation, UI, particles, audio, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>After input is read, before any physics step.</summary>
    FrameStart,
    /// <summary>After the physics steps, before Update: user-interface controls take the pointer here.</summary>
    BeforeUpdate,
    /// <summary>After Update, routines and timers, before LateUpdate: animators.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate: particles, visibility, audio bookkeeping.</summary>
    AfterLateUpdate,
    /// <summary>Drawing.</summary>
    Draw,
    /// <summary>After routines waiting for the end of the frame; screen captures are taken here.</summary>
    EndOfFrame,
}

/// <summary>A platform system driven by the engine at fixed points of each frame.</summary>
public interface IEngineSystem
{
    void Run(FramePhase phase);
}
