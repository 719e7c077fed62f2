using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.UI;

/// <summary>A screen's hit-testing: while enabled, the screen (the object it sits on and its tree) takes taps.</summary>
public sealed class GraphicRaycaster : Component;
