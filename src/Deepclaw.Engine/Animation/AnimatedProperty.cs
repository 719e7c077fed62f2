namespace Deepclaw.Engine.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local x; on a UI rectangle its anchored x.</summary>
    PositionX,

    /// <summary>Local y; on a UI rectangle its anchored y.</summary>
    PositionY,

    ScaleX,
    ScaleY,

    /// <summary>Local rotation about z, degrees.</summary>
    RotationZ,

    /// <summary>The alpha of the target's <see cref="UI.CanvasGroup"/>.</summary>
    Alpha,
}
