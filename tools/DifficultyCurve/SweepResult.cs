using System.Collections.Generic;

namespace Whirlblade.Tools.DifficultyCurve;

/// <summary>A sweep's cost of every level of its table, in table order.</summary>
internal sealed record SweepResult(string Table, int Seed, IReadOnlyList<LevelCost> Levels);
