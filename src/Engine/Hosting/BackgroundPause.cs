using System.Globalization;

namespace Whirlblade.Engine;

/// <summary>
/// Holds the game while its window is minimised or in the background (as the window reports it, or
/// as a recording of a session says it was): game time stops (a time scale
/// of 0 runs no fixed steps, so the physics stands still) and every sound holds where it is. When the
/// window comes back both carry on as they were.
/// </summary>
public sealed class BackgroundPause
{
    private float heldTimeScale = 1f;
    private int framesHeld;

    /// <summary>Whether the game is held now.</summary>
    public bool Holding { get; private set; }

    /// <summary>Follows the window's state; call once per frame, before the frame runs.</summary>
    public void Update(bool minimised, bool focused)
    {
        var away = minimised || !focused;
        if (away == Holding)
        {
            framesHeld += away ? 1 : 0;
            return;
        }

        Holding = away;
        Device.InBackground = away;
        var gameTime = Time.FixedElapsedTime.ToString("0.000", CultureInfo.InvariantCulture);
        if (away)
        {
            heldTimeScale = Time.TimeScale;
            framesHeld = 0;
            Time.TimeScale = 0f;
            AudioOutput.Paused = true;
            Log.Info($"paused: the window is {(minimised ? "minimised" : "in the background")} (game time {gameTime} s)");
        }
        else
        {
            // Someone who set a time scale of their own meanwhile keeps it.
            if (Time.TimeScale == 0f)
            {
                Time.TimeScale = heldTimeScale;
            }

            AudioOutput.Paused = false;
            Log.Info($"resumed after {framesHeld} frames held (game time {gameTime} s)");
        }
    }
}
