namespace Whirlblade.Engine;

/// <summary>The two folders the game writes to: preferences and saves, and logs and event files.</summary>
public sealed record DataPlaces(string Data, string State);
