using System;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

public sealed partial class Main
{
    /// <summary>The swipe hint shows on the levels below this index until the player's first cut.</summary>
    public const int SwipeHintLevels = 3;

    /// <summary>Seconds a level that could not be loaded is announced before the next one is tried.</summary>
    public const float LoadFailureNoticeSeconds = 2.5f;

    private bool playerHasCut;

    /// <summary>Whether a blade of the player's has cut or killed in this run (the hint has done its work).</summary>
    public bool PlayerHasCut => playerHasCut;

    /// <summary>The level number the player sees: counting from 1 and on past the table's end, as progress does.</summary>
    public int DisplayedLevelNumber => (currentLevelIndex >= 0 ? currentLevelIndex : levelTable?.NormalizeLevelIndex(currentLevelIndex) ?? 0) + 1;

    private void HideHud()
    {
        levelLabel?.Node.SetActive(false);
        noticeMessage?.Node.SetActive(false);

        swipeHint?.Show(false);
    }

    private void ShowLevelNumber()
    {
        if (levelLabel is not null)
        {
            levelLabel.text = UiTexts.Format("level.number", DisplayedLevelNumber);
            levelLabel.Node.SetActive(true);
        }
    }

    /// <summary>Puts a word for the player on screen; it stays until the next level is loaded.</summary>
    private void ShowNotice(string text)
    {
        if (noticeMessage is not null)
        {
            noticeMessage.text = text;
            noticeMessage.Node.SetActive(true);
        }
    }

    /// <summary>
    /// Shows the hint on the first levels while the level runs and the player has not cut yet,
    /// sweeping across the enemy nearest the thrower; it steps aside while the player drags.
    /// </summary>
    private void UpdateSwipeHint()
    {
        if (swipeHint is null)
        {
            return;
        }

        var wanted = !playerHasCut && currentLevelIndex is >= 0 and < SwipeHintLevels
            && level is { End: false, Player: not null } && !inputHandler.MainPointer.Down;
        swipeHint.Show(wanted);
        if (!wanted || RectTransform.GetScreenRect(swipeHint.Node, out var pixelsPerUnit) is not { Width: > 0f, Height: > 0f } area)
        {
            return;
        }

        var size = area.Size / pixelsPerUnit;
        var centre = size * 0.5f;
        if (level!.FindNearestEnemy(out _, level.Player!.HeadPosition) is { } enemy)
        {
            var screen = mainCamera.WorldToScreenPoint(enemy.CenterBodyPosition);
            if (screen.Z > 0f && float.IsFinite(screen.X) && float.IsFinite(screen.Y))
            {
                centre = (new Vector2(screen.X, screen.Y) - area.Min) / pixelsPerUnit;
            }
        }

        // Keep the whole sweep on screen and clear of the text line below and the corner buttons above.
        var margin = MathF.Min(size.X, size.Y) * swipeHint.sweepLength * 0.5f;
        centre.X = Math.Clamp(centre.X, Math.Min(margin, size.X * 0.5f), Math.Max(size.X - margin, size.X * 0.5f));
        centre.Y = Math.Clamp(centre.Y, size.Y * 0.35f, size.Y * 0.75f);
        swipeHint.ManualUpdate(Time.UnscaledDeltaTime, centre);
    }
}
