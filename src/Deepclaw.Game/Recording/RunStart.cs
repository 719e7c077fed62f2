using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Game.Recording;

/// <summary>Where a run began: the frame clock, the steering drag and the claw as the start frame left them.</summary>
public readonly record struct RunStart(FrameClock Clock, DragState Drag, ClawCarry Claw);
