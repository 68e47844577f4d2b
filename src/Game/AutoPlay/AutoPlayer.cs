using System;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// Plays the way a person does, with one finger: it picks a part of the enemy nearest the thrower
/// (a bystander only when it comes close) that the camera can see and a blade can reach, swipes straight across the part's place on the
/// screen, lets go, and waits for the blade before the next swipe. Like a person it keeps at a part
/// it has wounded until the part comes off. Between levels it closes what the game puts up (an
/// interstitial, the review prompt) with their buttons. It only moves a finger: everything it does
/// reaches the game through the pointer input, like a real touch. Its choices come from its own
/// random source, so a seed repeats them.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>The finger's pointer id: the first touch, apart from the mouse (−1).</summary>
    public const int FingerId = 0;

    /// <summary>Name of the random stream its choices come from (see <see cref="RandomStreams.Derive"/>).</summary>
    public const string StreamName = "auto-player";

    /// <summary>Length of a swipe, as a fraction of the screen's short side; longer swipes throw bigger blades.</summary>
    public const float SwipeLength = 0.6f;

    /// <summary>Frames a swipe lasts from press to release: the finger reports a whole-pixel position once a frame, as a mouse does to the window.</summary>
    public const int SwipeFrames = 8;

    /// <summary>Seconds after a level starts before the first swipe: the camera settles on the enemies.</summary>
    public const float SettleTime = 0.6f;

    /// <summary>Shortest pause between two swipes.</summary>
    public const float MinPause = 0.15f;

    /// <summary>Longest wait for a blade still homing in before swiping again.</summary>
    public const float MaxBladeWait = 0.6f;

    /// <summary>A walker this close to the thrower (metres) is stopped first: its legs are the target.</summary>
    public const float DangerDistance = 3.5f;

    /// <summary>Seconds with nothing a blade can reach before the player throws at what it merely sees.</summary>
    public const float BlindPatience = 1.5f;

    /// <summary>
    /// Seconds with nothing in clear sight before the player throws through severed pieces lying in
    /// the way (a blade meets them first and cuts them smaller).
    /// </summary>
    public const float DebrisPatience = 3f;

    /// <summary>Throws at one part that leave it as it was (no hit points, no surface lost) before the player tries another.</summary>
    public const int FruitlessThrows = 3;

    private readonly Random random;
    private readonly List<PhysicsHit> hits = new();
    private readonly List<Button> buttons = new();
    private readonly List<(EnemyPart Part, Vector2 Screen, float Weight)> candidates = new();
    private readonly List<Enemy> enemies = new();
    private Vector2 swipeStart;
    private Vector2 swipeEnd;
    private int swipeFrame = -1;
    private float pause;
    private float sinceSwipe;
    private Vector2? tap;
    private EnemyPart? lastTarget;
    private EnemyPart? thrownAt;
    private (float Hp, float Surface) thrownAtState;
    private int fruitless;
    private EnemyPart? givenUp;
    private float withoutTarget;

    /// <param name="seed">Seed of the player's own choices.</param>
    /// <param name="throws">False makes an idle player: it closes what comes up between levels and never swipes.</param>
    public AutoPlayer(int seed, bool throws = true)
    {
        random = new Random(seed);
        Throws = throws;
    }

    public bool Throws { get; }

    /// <summary>Swipes made so far.</summary>
    public int Swipes { get; private set; }

    /// <summary>
    /// Where the finger is for the frame about to run: pressed, just lifted (not pressed, once), or
    /// away (null). <paramref name="playing"/> is the level in play (null between levels),
    /// <paramref name="levelSeconds"/> how long it has lasted, <paramref name="deltaTime"/> the last frame's length.
    /// </summary>
    public PointerInput? Next(Level? playing, float levelSeconds, float deltaTime)
    {
        sinceSwipe += deltaTime;
        if (swipeFrame >= 0)
        {
            return ContinueSwipe();
        }

        if (tap is { } at)
        {
            tap = null;
            return new PointerInput(FingerId, at, false);
        }

        pause -= deltaTime;
        if (pause > 0f)
        {
            return null;
        }

        if (playing is null || playing.End)
        {
            pause = 0.25f;
            return TryDismiss();
        }

        if (!Throws || levelSeconds < SettleTime || (BladeHoming(playing) && sinceSwipe < MaxBladeWait))
        {
            return null;
        }

        // A person who finds no clear throw for a while throws at what they see, walls or not.
        if (!TryPickTarget(playing, handSight: withoutTarget < BlindPatience, throughDebris: withoutTarget >= DebrisPatience, out var target))
        {
            withoutTarget += 0.1f;
            pause = 0.1f;
            if (withoutTarget >= DebrisPatience)
            {
                givenUp = null;
            }

            return null;
        }

        withoutTarget = 0f;
        CountFruitlessThrows();

        var shortSide = Math.Min(Device.ScreenWidth, Device.ScreenHeight);
        var angle = (float)(random.NextDouble() * Math.PI);
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));

        // With something in the blade's way, a swipe downwards lobs it: the blade leaves against
        // the swipe, upwards, and comes down onto the part over what stood in front of it.
        if (lastTarget is { } aimed && !WayIsClear(playing, aimed) && ScreenDown(aimed) is { } down)
        {
            var tilt = (float)(random.NextDouble() - 0.5) * (MathF.PI / 3f);
            direction = new Vector2(down.X * MathF.Cos(tilt) - down.Y * MathF.Sin(tilt), down.X * MathF.Sin(tilt) + down.Y * MathF.Cos(tilt));
        }

        var half = direction * (SwipeLength * shortSide * 0.5f);
        swipeStart = Clamp(target - half);
        swipeEnd = Clamp(target + half);
        swipeFrame = 0;
        sinceSwipe = 0f;
        Swipes++;
        return ContinueSwipe();
    }

    private PointerInput ContinueSwipe()
    {
        if (swipeFrame < SwipeFrames)
        {
            var t = swipeFrame / (float)(SwipeFrames - 1);
            swipeFrame++;
            return new PointerInput(FingerId, WholePixel(Vector2.Lerp(swipeStart, swipeEnd, t)), true);
        }

        swipeFrame = -1;
        pause = MinPause + (float)random.NextDouble() * 0.15f;
        return new PointerInput(FingerId, WholePixel(swipeEnd), false);
    }

    /// <summary>
    /// A person who throws again and again at a part and sees nothing come of it (the blades bounce
    /// off something in front, or stick in what lies before it) turns to another part for a while.
    /// </summary>
    private void CountFruitlessThrows()
    {
        if (lastTarget is not { } part)
        {
            return;
        }

        var state = (part.Hp, part.CurrentSurfaceArea);
        fruitless = part == thrownAt && state == thrownAtState ? fruitless + 1 : 0;
        thrownAt = part;
        thrownAtState = state;
        if (fruitless >= FruitlessThrows)
        {
            givenUp = part;
            fruitless = 0;
        }
    }

    /// <summary>
    /// Whether a blade of a swipe's size flies straight from the thrower's hand to the part without
    /// meeting scenery or a severed piece first.
    /// </summary>
    private bool WayIsClear(Level level, EnemyPart part)
    {
        if (level.Player is not { } player || part.owner is not { } enemy)
        {
            return true;
        }

        var radius = player.CalcBulletRadiusFromScreenLength(SwipeLength);
        var from = player.gunPointBase.Transform.Position;
        return InSight(from, 0f, radius, part.WorldCenterOfMass, enemy, throughDebris: false);
    }

    /// <summary>The screen direction in which the world's down runs at the part, if the camera shows it.</summary>
    private static Vector2? ScreenDown(EnemyPart part)
    {
        if (Camera.Main is not { } camera)
        {
            return null;
        }

        var at = camera.WorldToScreenPoint(part.WorldCenterOfMass);
        var above = camera.WorldToScreenPoint(part.WorldCenterOfMass + Vector3.UnitY * 0.5f);
        var down = new Vector2(at.X - above.X, at.Y - above.Y);
        return down.Length() > 1f ? Vector2.Normalize(down) : null;
    }

    private static Vector2 Clamp(Vector2 p) =>
        Vector2.Clamp(p, Vector2.One, new Vector2(Device.ScreenWidth - 1, Device.ScreenHeight - 1));

    /// <summary>Where a mouse or a touch screen would report the point: on a whole pixel.</summary>
    private static Vector2 WholePixel(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    private static bool BladeHoming(Level level)
    {
        if (level.Player is not { } player)
        {
            return false;
        }

        foreach (var bullet in player.GetBullets())
        {
            if (bullet.Targeting)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Presses the dismiss button of whatever is up, if anything; it is let go on the next frame.</summary>
    private PointerInput? TryDismiss()
    {
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            buttons.Clear();
            foreach (var root in scenes[s].RootNodes)
            {
                root.GetComponentsInChildren(includeInactive: false, buttons);
            }

            foreach (var button in buttons)
            {
                if (button.interactable && button.Enabled && IsDismissButton(button.Node.Name) && button.GetComponent<Graphic>() is { } graphic)
                {
                    var centre = WholePixel(graphic.GetScreenRect().Center);
                    tap = centre;
                    return new PointerInput(FingerId, centre, true);
                }
            }
        }

        return null;
    }

    /// <summary>A screen point on a visible part of the required enemy nearest the thrower.</summary>
    private bool TryPickTarget(Level level, bool handSight, bool throughDebris, out Vector2 target)
    {
        target = default;
        if (Camera.Main is not { } camera || level.Player is not { } player)
        {
            return false;
        }

        // Bystanders need not die, but one walking up to strike is dealt with like the rest.
        var head = player.HeadPosition;
        enemies.Clear();
        foreach (var enemy in level.Enemies)
        {
            if (enemy is Enemy e && e.Active && (!e.Optional || Vector3.Distance(e.CenterBodyPosition, head) < DangerDistance))
            {
                enemies.Add(e);
            }
        }

        enemies.Sort((a, b) => Vector3.DistanceSquared(a.CenterBodyPosition, head).CompareTo(Vector3.DistanceSquared(b.CenterBodyPosition, head)));
        var headIsLethal = level.GetSettings().headIsLethal;
        Vector3? hand = handSight ? player.gunPointBase.Transform.Position : null;

        // The part hit last, while it stays on its enemy and in sight: its wounds add up to a cut.
        if (lastTarget is { } last && last != givenUp && last.owner is { Active: true } owner && enemies.Contains(owner) && IsPartOf(owner, last)
            && random.NextDouble() < 0.8 && Visible(camera, hand, throughDebris, owner, last, out target))
        {
            return true;
        }

        foreach (var enemy in enemies)
        {
            candidates.Clear();
            var total = 0f;
            var close = enemy.HasLeg() && Vector3.Distance(enemy.CenterBodyPosition, head) < DangerDistance;
            foreach (var (part, weight) in Parts(enemy, headIsLethal, close))
            {
                if (part is not null && part != givenUp && Visible(camera, hand, throughDebris, enemy, part, out var screen))
                {
                    candidates.Add((part, screen, weight));
                    total += weight;
                }
            }

            if (candidates.Count == 0)
            {
                continue;
            }

            var pick = (float)random.NextDouble() * total;
            foreach (var candidate in candidates)
            {
                target = candidate.Screen;
                lastTarget = candidate.Part;
                pick -= candidate.Weight;
                if (pick <= 0f)
                {
                    break;
                }
            }

            return true;
        }

        return false;
    }

    /// <summary>The parts worth aiming at and how much: the body most, the head too when it is lethal, the legs of one about to strike.</summary>
    private static (EnemyPart? Part, float Weight)[] Parts(Enemy enemy, bool headIsLethal, bool close) =>
    [
        (enemy.hips, 3f),
        (enemy.head, headIsLethal ? 6f : 1.5f),
        (enemy.upperLegL, close ? 8f : 2f),
        (enemy.upperLegR, close ? 8f : 2f),
        (enemy.lowerLegL, 1f),
        (enemy.lowerLegR, 1f),
        (enemy.upperArmL, 0.5f),
        (enemy.upperArmR, 0.5f),
    ];

    private static bool IsPartOf(Enemy enemy, EnemyPart part)
    {
        foreach (var (candidate, _) in Parts(enemy, false, false))
        {
            if (candidate == part)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// On the screen, in front of the camera, and the first thing met both by a line of sight from
    /// the camera and, when <paramref name="hand"/> is given, by one from the thrower's hand (a
    /// blade flies from there, under low walls' tops). Unless <paramref name="throughDebris"/>, a
    /// severed piece of the enemy met first blocks the sight too: the throw would aim at the nearest
    /// part on the line and stick in the piece, as every throw into a heap of them would.
    /// </summary>
    private bool Visible(Camera camera, Vector3? hand, bool throughDebris, Enemy enemy, EnemyPart part, out Vector2 screen)
    {
        screen = default;
        if (part.Node.IsDestroyed || !part.Node.ActiveInHierarchy)
        {
            return false;
        }

        var point = part.WorldCenterOfMass;
        var projected = camera.WorldToScreenPoint(point);
        var margin = 0.04f * Math.Min(Device.ScreenWidth, Device.ScreenHeight);
        if (!(projected.Z > camera.nearClipPlane) || projected.X < margin || projected.Y < margin
            || projected.X > Device.ScreenWidth - margin || projected.Y > Device.ScreenHeight - margin)
        {
            return false;
        }

        screen = new Vector2(projected.X, projected.Y);
        return InSight(camera.Transform.Position, camera.nearClipPlane, 0.02f, point, enemy, throughDebris)
            && (hand is not { } from || InSight(from, 0f, 0.08f, point, enemy, throughDebris));
    }

    /// <summary>Whether a ball swept from <paramref name="from"/> to the point meets the enemy before anything else (the thrower aside).</summary>
    private bool InSight(Vector3 from, float skip, float radius, Vector3 point, Enemy enemy, bool throughDebris)
    {
        var sight = point - from;
        var distance = sight.Length();
        if (distance <= skip)
        {
            return true;
        }

        var direction = sight / distance;
        PhysicsWorld.Current.SweepSphere(from + direction * skip, radius, direction, distance - skip, hits, Main.Instance?.SightLayerMask ?? -1);
        foreach (var hit in hits)
        {
            if (Main.GetOwner<Player>(hit.Collider.Node) is not null)
            {
                continue;
            }

            return Main.GetOwner<Enemy>(hit.Collider.Node) == enemy
                && (throughDebris || Main.GetOwner<EnemyPart>(hit.Collider.Node) is not { splitted: true });
        }

        return true;
    }

    /// <summary>Whether a button of that name dismisses what comes up between levels.</summary>
    private static bool IsDismissButton(string name) => name is "Close" or "Later";
}
