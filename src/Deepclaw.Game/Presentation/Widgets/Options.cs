namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>The motions a <see cref="SmartUIAnimation"/> can play.</summary>
public enum Options
{
    ShrinkAndExpand = 0,
    AppearFromNothing = 1,
    Shake = 2,
}
