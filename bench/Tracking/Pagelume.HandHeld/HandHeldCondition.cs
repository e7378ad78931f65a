namespace Pagelume.HandHeld;

/// <summary>The conditions of the hand-held benchmark; each has its own set of seeded sequences.</summary>
public enum HandHeldCondition
{
    InstantTurn,
    SweptTurn,
    GlareAndLamp,
    MotionBlur,
    FastReEntry,
    Unregistered,
    Tilt70,
    Small,
    Large,
    Defocus,
    Occlusion,
    OpenBook,
    Still,
}
