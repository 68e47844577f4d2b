/*
 * Builds the ordered list of hand-placed levels that Program turns into templates and Tables lists
 * by name. Each entry opens a LevelPlan through a local helper and chains placement calls that
 * record its blocks and enemies; a final pass then sets toughness and pace from each plan's
 * position. No layout is checked here: LevelPlan.Build later refuses a level in which a required
 * walker would leave the floor or pass too near a prop on its way to the origin. Position fixes
 * both name and difficulty, so inserting or moving an entry changes other levels too.
 */
using System;
using System.Collections.Generic;

namespace Whirlblade.Tools.LevelMaker;

/// <summary>
/// The levels in play order, as a difficulty curve: a lone enemy first, then pairs and groups,
/// bystanders that need not die, crates and walls that blades glance off, narrow stages where a
/// knock sends an enemy over the edge, heavy brutes and legless torsos on pedestals, and finally
/// all of it at once. The thrower stands at the origin; enemies stand 4 to 10 m ahead, within the
/// portrait view (|x| ≤ z / 4).
/// </summary>
internal static class Curve
{
    /// <summary>Hit points of the last level's walkers, as a multiple of their figure's; the first level has the figures' own.</summary>
    private const double LastToughness = 2.2;

    /// <summary>Walking speed of the last level's walkers, as a multiple of their figure's.</summary>
    private const double LastPace = 0.6;

    /// <summary>
    /// Scaling comes last because it divides by the final number of plans. Each call builds new
    /// plans, whose JSON nodes Build then completes in place.
    /// </summary>
    public static List<LevelPlan> Levels()
    {
        var levels = new List<LevelPlan>();
        // The plan joins the list before anything is placed on it. The placement methods return
        // that same plan, so the chained calls below fill the listed entry and their result can be
        // dropped.
        LevelPlan Add(string theme)
        {
            // The count is read before the plan is added, so an empty list gives Lv01. Two digits
            // keep file names in play order, and the "Lv" prefix matches the pattern by which
            // Program deletes stale templates.
            var plan = new LevelPlan($"Lv{levels.Count + 1:00}", theme);
            levels.Add(plan);
            return plan;
        }

        // First steps: one enemy at a time on the plain stage.
        Add("one enemy straight ahead").Stage(0f, 4f, 6f, 10f).Enemy(Figure.Standard, 0f, 6f);
        Add("one enemy to the right, crates aside").Stage(0f, 4f, 6f, 10f).Crate(-1.9f, 5.5f, yaw: 15f).Crate(2.1f, 3.2f, yaw: -10f).Enemy(Figure.Standard, 1f, 6.5f);
        Add("one enemy farther left").Stage(0f, 4.5f, 6f, 11f).Enemy(Figure.Standard, -1.3f, 7.5f);
        Add("a heavy brute").Stage(0f, 4f, 6f, 10f).Enemy(Figure.Heavy, 0f, 6.5f);
        // Build wants walkers 0.2 inside the edge, so a width of 2.4 leaves x from -1 to 1 for
        // their paths.
        Add("one enemy on a narrow stage: a knock sends it over").Stage(0f, 4.5f, 2.4f, 11f).Enemy(Figure.Standard, 0f, 7.5f);

        // Pairs and groups.
        Add("two side by side").Stage(0f, 4f, 6f, 10f).Enemy(Figure.Standard, -0.9f, 6f).Enemy(Figure.Standard, 0.9f, 6.5f);
        Add("two in a column").Stage(0f, 4.5f, 5f, 11f).Enemy(Figure.Standard, 0.2f, 5.5f).Enemy(Figure.Standard, -0.3f, 8f);
        // Pedestal and enemy are placed independently: position and height are given to both, and
        // baseY lifts the enemy onto the top. An optional or raised enemy is left out of Build's
        // path checks, but its hit points and speed are still scaled.
        Add("a bystander at the back need not die").Stage(0f, 4.5f, 6f, 11f).Enemy(Figure.Standard, 0.5f, 6f).Enemy(Figure.Standard, -0.6f, 6.5f).Pedestal(-1.5f, 8.5f, 0.8f).Enemy(Figure.Standard, -1.5f, 8.5f, optional: true, baseY: 0.8f);
        Add("three in a line").Stage(0f, 4.5f, 7f, 11f).Enemy(Figure.Standard, -1.3f, 7f).Enemy(Figure.Standard, 0f, 6.5f).Enemy(Figure.Standard, 1.3f, 7f);
        Add("a brute and its friend").Stage(0f, 4.5f, 6f, 11f).Enemy(Figure.Heavy, -0.7f, 7f).Enemy(Figure.Standard, 0.9f, 5.5f);
        // The walker at (-0.4, 6.5) passes the back corner of the first crate, (-0.8, 4.9), at
        // about 0.50, just over the 0.45 that Build demands. Shifting either a little can get the
        // level refused.
        Add("between the crates").Stage(0f, 4.5f, 6f, 11f).Crate(-1.2f, 4.5f).Crate(1.8f, 4f, 0.9f, 20f).Crate(0.2f, 8.5f, 1f).Enemy(Figure.Standard, -0.4f, 6.5f).Enemy(Figure.Standard, 1f, 7f);

        // Walls and crates that blades glance off, then crowds with bystanders and brutes side by side.
        Add("a torso behind a low wall: aim high").Stage(0f, 4.5f, 6f, 11f).Wall(0f, 5.6f, 1.6f, 0.5f).Pedestal(0f, 6.5f, 0.7f).Enemy(Figure.Legless, 0f, 6.5f, baseY: 0.7f).Enemy(Figure.Standard, 1.8f, 7.5f);
        Add("a wall on the left").Stage(0f, 4.5f, 6f, 11f).Wall(-1.9f, 4.5f, 1.4f, 2.2f).Enemy(Figure.Standard, -0.9f, 7.5f).Enemy(Figure.Standard, 1f, 6.5f);
        Add("pillars").Stage(0f, 4.5f, 6f, 11f).Wall(-1f, 5f, 0.4f, 2.5f, thickness: 0.4f).Wall(1f, 5f, 0.4f, 2.5f, thickness: 0.4f).Enemy(Figure.Standard, 0f, 7f).Enemy(Figure.Standard, -0.4f, 8.5f);
        Add("a slanted wall").Stage(0f, 4.5f, 6f, 11f).Wall(1.6f, 4.5f, 1.4f, 1.8f, yaw: 30f).Enemy(Figure.Standard, 0.5f, 7.5f).Enemy(Figure.Heavy, -0.8f, 7f);
        // The second crate's baseY of 1 equals the size of the crate below. Path checks ignore
        // height, but its turned footprint reaches only 0.47 from the centre, inside the lower
        // crate's 0.5.
        Add("crate stacks").Stage(0f, 4.5f, 7f, 11f).Crate(-2f, 5f, 1f).Crate(-2f, 5f, 0.7f, 25f, baseY: 1f).Crate(1.8f, 5.5f, 1f, -15f).Enemy(Figure.Standard, 0f, 6.5f).Enemy(Figure.Standard, 0.9f, 8.5f).Enemy(Figure.Standard, -1.2f, 8f);
        // The opening runs from x = -0.7 to 0.7. The rear walker cuts across it and passes the
        // right wall's back corner at about 0.48, so there is hardly room to narrow the gate or
        // move that enemy outwards.
        Add("behind a gate").Stage(0f, 4.5f, 6f, 11f).Wall(-1.5f, 4.5f, 1.6f, 2.4f).Wall(1.5f, 4.5f, 1.6f, 2.4f).Enemy(Figure.Standard, 0f, 7f).Enemy(Figure.Standard, 0.4f, 8.5f);
        Add("low walls and a brute").Stage(0f, 4.5f, 7f, 11f).Wall(-1.6f, 4f, 1.2f, 0.6f).Wall(1.7f, 5f, 1.2f, 0.6f).Enemy(Figure.Heavy, 0f, 7f).Enemy(Figure.Standard, -0.8f, 6.5f);
        // Only the optional flag lets this enemy stand behind the wall: a required one would have
        // to walk through it, and Build would throw.
        Add("a bystander behind glass-smooth walls").Stage(0f, 4.5f, 7f, 11f).Wall(0f, 7.6f, 2.4f, 1f).Enemy(Figure.Standard, 0f, 8.5f, optional: true).Enemy(Figure.Standard, -1.2f, 6.5f).Enemy(Figure.Standard, 1.2f, 6f).Enemy(Figure.Standard, 0.5f, 6.8f);
        Add("bystanders in the crowd").Stage(0f, 4.5f, 7f, 11f).Enemy(Figure.Standard, -1.2f, 6.5f, optional: true).Enemy(Figure.Standard, 0f, 7f).Enemy(Figure.Standard, 0.6f, 8.5f).Enemy(Figure.Standard, 1.2f, 6.5f, optional: true);
        Add("two brutes").Stage(0f, 4.5f, 6f, 11f).Enemy(Figure.Heavy, -0.8f, 7f).Enemy(Figure.Heavy, 0.8f, 7.5f);

        // Narrow stages where falling off is a way to win.
        Add("a bridge").Stage(0f, 1f, 4f, 3f).Stage(0f, 6f, 1.4f, 8f).Enemy(Figure.Standard, 0f, 7.5f).Enemy(Figure.Heavy, 0f, 9.3f);
        Add("three on the bridge").Stage(0f, 1f, 4f, 3f).Stage(0f, 6f, 1.6f, 8f).Enemy(Figure.Standard, 0f, 6f).Enemy(Figure.Standard, 0f, 8.5f).Enemy(Figure.Standard, 0f, 9.5f);
        // Turned by 45 degrees, the 4.4 square reaches 3.11 from its centre, from z = 2.09 to
        // 8.31. Its near corner is narrow, so the first block runs to 2.9 to carry the two outer
        // walkers across.
        Add("a diamond").Stage(0f, 1.2f, 4f, 3.4f).Stage(0f, 5.2f, 4.4f, 4.4f, yaw: 45f).Enemy(Figure.Standard, -0.6f, 6f).Enemy(Figure.Standard, 0.6f, 6f).Enemy(Figure.Heavy, 0f, 7.3f);
        Add("a far platform and its bridge").Stage(0f, 1f, 4f, 3f).Stage(0f, 4.5f, 1.6f, 5f).Stage(0f, 8f, 4f, 3f).Enemy(Figure.Standard, -0.4f, 8f).Enemy(Figure.Standard, 0.5f, 8.8f).Enemy(Figure.Heavy, 0.1f, 9f);
        Add("a brute on a ledge").Stage(0f, 1f, 4f, 3f).Stage(0f, 6f, 1.8f, 8f).Enemy(Figure.Standard, 0f, 5f).Enemy(Figure.Heavy, 0f, 7f).Enemy(Figure.Standard, 0f, 9f);
        // The stones overlap in z despite the theme, since a real gap would be refused. Their
        // sideways shift of 0.1 leaves x from -0.4 to 0.4 usable on both.
        Add("stepping stones").Stage(0f, 1.2f, 4f, 3.4f).Stage(-0.1f, 3.6f, 1.4f, 2.8f).Stage(0.1f, 5.7f, 1.4f, 2.8f).Stage(0f, 8f, 3f, 2.8f).Enemy(Figure.Standard, -0.4f, 8f).Enemy(Figure.Standard, 0.4f, 8.3f).Enemy(Figure.Heavy, 0f, 8.9f);
        Add("a narrow crowd").Stage(0f, 4.5f, 2f, 11f).Enemy(Figure.Standard, 0f, 6f).Enemy(Figure.Standard, 0.3f, 7.5f).Enemy(Figure.Heavy, -0.3f, 9f);
        Add("the island").Stage(0f, 1f, 4f, 3f).Stage(0f, 4.5f, 1.4f, 5f).Stage(0f, 8f, 3f, 3f, yaw: 45f).Enemy(Figure.Heavy, 0f, 8f).Enemy(Figure.Standard, -0.5f, 8.4f).Enemy(Figure.Standard, 0.6f, 8.6f, optional: true);

        // Torsos on pedestals among the walkers.
        Add("a torso on a pedestal and a walker").Stage(0f, 4f, 6f, 10f).Pedestal(1.2f, 7f, 0.6f).Enemy(Figure.Legless, 1.2f, 7f, baseY: 0.6f).Enemy(Figure.Standard, -0.8f, 6f).Enemy(Figure.Standard, -1.6f, 7.5f);
        Add("two torsos guard a walker").Stage(0f, 4.5f, 7f, 11f).Pedestal(-1.5f, 7.5f, 0.7f).Pedestal(1.5f, 7.5f, 0.7f).Enemy(Figure.Legless, -1.5f, 7.5f, baseY: 0.7f).Enemy(Figure.Legless, 1.5f, 7.5f, baseY: 0.7f).Enemy(Figure.Standard, 0f, 6.5f);
        Add("a high torso").Stage(0f, 4.5f, 6f, 11f).Pedestal(0f, 8.5f, 1.1f).Enemy(Figure.Legless, 0f, 8.5f, baseY: 1.1f).Enemy(Figure.Standard, -1f, 6f).Enemy(Figure.Standard, 1f, 6.5f).Enemy(Figure.Heavy, 0f, 7f);
        Add("a brute behind a torso").Stage(0f, 4.5f, 6f, 11f).Pedestal(0.8f, 5.5f, 0.5f).Enemy(Figure.Legless, 0.8f, 5.5f, baseY: 0.5f).Enemy(Figure.Heavy, -0.5f, 8f).Enemy(Figure.Standard, -1.2f, 6.5f);
        Add("a shielded torso").Stage(0f, 4.5f, 7f, 11f).Pedestal(-1.4f, 7f, 0.8f).Wall(-1.4f, 6.1f, 1.2f, 0.7f).Enemy(Figure.Legless, -1.4f, 7f, baseY: 0.6f).Enemy(Figure.Standard, 0.3f, 8.5f).Enemy(Figure.Standard, 1.4f, 8f);
        Add("brutes in a row").Stage(0f, 4.5f, 7f, 11f).Enemy(Figure.Heavy, -1.3f, 7.5f).Enemy(Figure.Heavy, 0f, 7f).Enemy(Figure.Heavy, 1.3f, 7.5f);
        Add("a torso on the bridge").Stage(0f, 1f, 4f, 3f).Stage(0f, 6f, 1.6f, 8f).Pedestal(0f, 9f, 0.5f).Enemy(Figure.Legless, 0f, 9f, baseY: 0.5f).Enemy(Figure.Standard, 0f, 6.5f).Enemy(Figure.Heavy, 0f, 7.8f);
        Add("four in a square").Stage(0f, 4.5f, 7f, 11f).Enemy(Figure.Standard, -0.9f, 6f).Enemy(Figure.Standard, 0.9f, 6f).Enemy(Figure.Heavy, -1.2f, 8f).Enemy(Figure.Standard, 1.2f, 8f);
        // The last enemy's straight path passes the right crate at about 0.28, under the required
        // 0.45. Build accepts it only because the enemy is optional.
        Add("a brute among crates").Stage(0f, 4.5f, 7f, 11f).Crate(-1.9f, 5.5f, 1f).Crate(1.9f, 5.5f, 1f).Crate(0f, 9f, 1.2f, 45f).Enemy(Figure.Heavy, 0f, 7f).Enemy(Figure.Standard, -1f, 8f).Enemy(Figure.Standard, 1.4f, 7.5f, optional: true);

        // Everything at once.
        Add("the gauntlet").Stage(0f, 4.5f, 7f, 11f).Wall(-1.8f, 4.5f, 1.5f, 1f).Wall(1.8f, 4.5f, 1.5f, 1f).Enemy(Figure.Heavy, 1f, 8.5f).Enemy(Figure.Standard, -0.8f, 7f).Enemy(Figure.Standard, 0.8f, 7f).Enemy(Figure.Standard, 0f, 6.5f);
        Add("the long bridge").Stage(0f, 1f, 4f, 3f).Stage(0f, 6.5f, 1.4f, 9f).Enemy(Figure.Standard, 0f, 5.5f).Enemy(Figure.Heavy, 0f, 7.5f).Enemy(Figure.Standard, 0f, 9.5f);
        // The wide wall stands behind the enemies, so it crosses none of their paths to the
        // origin.
        Add("the yard").Stage(0f, 4.5f, 8f, 11f).Crate(-2.5f, 4f, 0.8f, 30f).Crate(2.5f, 5f, 0.8f, -20f).Wall(0f, 9.4f, 4f, 1.5f).Enemy(Figure.Standard, -1.5f, 7f).Enemy(Figure.Heavy, -0.5f, 8f).Enemy(Figure.Standard, 0.5f, 8f).Enemy(Figure.Standard, 1.5f, 7f);
        Add("the court of brutes").Stage(0f, 4.5f, 7f, 11f).Pedestal(-1.5f, 8.5f, 0.8f).Enemy(Figure.Legless, -1.5f, 8.5f, baseY: 0.8f).Enemy(Figure.Heavy, -0.5f, 7.5f).Enemy(Figure.Standard, 1f, 8.5f).Enemy(Figure.Standard, 1.8f, 9.5f, optional: true);
        Add("islands and a gate").Stage(0f, 1f, 4f, 3f).Stage(0f, 4.5f, 1.6f, 5f).Stage(0f, 8f, 5f, 3f).Wall(-1.8f, 7.4f, 1.4f, 1.8f).Wall(1.8f, 7.4f, 1.4f, 1.8f).Enemy(Figure.Standard, 0f, 8f).Enemy(Figure.Heavy, -0.5f, 8.8f).Enemy(Figure.Standard, 0.5f, 8.8f);
        Add("the last stand").Stage(0f, 4.5f, 8f, 11f).Wall(1.8f, 7f, 1f, 0.5f).Pedestal(-1.8f, 8f, 0.8f).Enemy(Figure.Legless, -1.8f, 8f, baseY: 0.8f).Enemy(Figure.Heavy, 0f, 8.5f).Enemy(Figure.Standard, -0.7f, 7.5f).Enemy(Figure.Standard, 0.7f, 7.5f);

        // Later levels take more blades per cut, and give the thrower the longer to throw them.
        for (var i = 0; i < levels.Count; i++)
        {
            // Runs from 0 at the first level to 1 at the last. The cast prevents integer division,
            // which would give 0 for all but the last; the divisor needs at least two levels.
            var along = (double)i / (levels.Count - 1);
            // With 44 levels, Lv22 (i = 21) is at 0.488 and gets 1 + 1.2 * 0.488 = 1.59. The first
            // level gets exactly 1, for which Build writes no hit point overrides.
            levels[i].Toughness = Math.Round(1 + (LastToughness - 1) * along, 2);
            // The factor here is negative, so pace falls: Lv22 gets 1 - 0.4 * 0.488 = 0.8. Build
            // applies neither value to Legless figures.
            levels[i].Pace = Math.Round(1 + (LastPace - 1) * along, 2);
        }

        return levels;
    }
}
