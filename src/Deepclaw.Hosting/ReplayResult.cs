using Deepclaw.Game.Recording;

namespace Deepclaw.Hosting;

/// <summary>
/// What replaying a recording gave: the outcome the game reached (null when it could not be played), whether
/// that outcome and every checked state match the recording, the first difference, and a hash of the run's
/// state once a second of play.
/// </summary>
public sealed record ReplayResult(RunOutcome? Outcome, bool Matches, ReplayDifference? FirstDifference, IReadOnlyList<ulong> SecondHashes, bool VersionMismatch);
