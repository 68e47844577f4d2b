using System;
using System.Collections;
using Ostak;
using Whirlblade.Engine;

public sealed partial class Main
{
    private const string ClearSound = "シャキーン1";

    /// <summary>The key of encouraging words after a loss, when an interstitial is about to interrupt: one of three, drawn.</summary>
    private static string EncouragingFailMessageKey()
    {
        ReadOnlySpan<string> keys = ["fail.keepGoing", "fail.oneMoreTime", "fail.keepTrying"];
        return keys[GameRandom.Range(0, keys.Length)];
    }

    /// <summary>
    /// One run plays one level: its lighting, the level itself, the wait for its end or a level
    /// move, the result, the interstitial, the save. The next frame starts the next run.
    /// </summary>
    private IEnumerator CoLevel()
    {
        var table = levelTable!;
        hitStopPower = 0f;

        var lighting = table.GetLightingSceneName(currentLevelIndex);
        if (!string.IsNullOrEmpty(lighting))
        {
            yield return lightingSceneLoader.CoLoad("Lighting_" + lighting, defaultLight);
        }

        if (!LoadLevel())
        {
            // The reason is in the log for the designer; the player is told on screen and the
            // sequence goes on with the next level instead of leaving an empty stage.
            Log.Error($"Main: level {DisplayedLevelNumber} (index {currentLevelIndex}) could not be loaded; going on to the next");
            ShowNotice(UiTexts.Format("level.loadFailed", DisplayedLevelNumber));
            yield return new WaitForSeconds(LoadFailureNoticeSeconds);
            currentLevelIndex = CompleteLevel();
            systemService.SaveUserData(saveData);
            coLevelRunning = false;
            yield break;
        }

        systemService.ClearShadowDistanceOverride();
        if (level!.shadowDistanceOverride >= 0f)
        {
            systemService.SetShadowDistanceOverride(level.shadowDistanceOverride);
        }

        yield return Assets.UnloadUnusedAssets();

        // Loaded while the level plays: a clip still loading counts as ending at once, so the first
        // blade that cuts after the clear would take the clear sound's channel before it is heard.
        SoundManager?.Preload(ClearSound, false);
        while (!level.End && levelMoveRequest is null && !reloadRequested)
        {
            yield return null;
        }

        // An edited level is built again in place: no result, no progress, no interstitial.
        if (reloadRequested)
        {
            coLevelRunning = false;
            yield break;
        }

        // A move request wins over an ended level: no result, no event, no progress.
        if (levelMoveRequest is { } move)
        {
            currentLevelIndex += move;
            levelMoveRequest = null;
        }
        else if (level.Cleared)
        {
            SoundManager?.PlaySe(ClearSound, 0f, false, true, 1f, 0f, false);
            levelComplete?.Show();
            cpiTestKit?.OnLevelEnd(saveData.levelIndex + 1 == table.Count);
            systemService.OnLevelEnd(true);

            // The clear is saved at once: a player who quits during the banner has still cleared the level.
            var next = CompleteLevel();
            systemService.SaveUserData(saveData);
            yield return new WaitForSeconds(table.clearWait);
            currentLevelIndex = next;
        }
        else
        {
            ShowFailMessage();
            systemService.OnLevelFail(true);
            yield return new WaitForSeconds(table.failWait);
        }

        yield return systemService.CoTryShowInterstitial(abTests.AdInterval);
        systemService.SaveUserData(saveData);
        coLevelRunning = false;
    }

    /// <summary>
    /// Counts the current level as done and gives the index of the level to play next. Only the
    /// newest level advances the progress; a replayed earlier one just moves on, and so does every
    /// level of a run started at a chosen level.
    /// </summary>
    private int CompleteLevel()
    {
        if (progressKept || currentLevelIndex != saveData.levelIndex)
        {
            return currentLevelIndex + 1;
        }

        saveData.IncrementLevelIndex();
        return saveData.levelIndex;
    }

    /// <summary>Replaces the current level by the one at <see cref="currentLevelIndex"/>; false when there is none.</summary>
    private bool LoadLevel()
    {
        reloadRequested = false;
        particleRenderer?.Clear();
        levelComplete?.Hide();
        HideHud();
        ShowFailMessage(false);
        if (level is not null)
        {
            level.Node.SetActive(false);
            Node.Destroy(level.Node);
            level = null;
        }

        // A level placed in the game scene by hand is played first, for trying a level out.
        level = Node.GetComponentInChildren<Level>();
        if (level is not null)
        {
            Log.Warning("シーンに置いてあるレベルを使います。Resourcesからロードしません。");
        }
        else
        {
            level = levelTable!.Instantiate(levelTable.LoadPrefab(currentLevelIndex), Node);
            if (level is null)
            {
                return false;
            }

            // Without a thrower nothing can be thrown and nothing can lose: the level can't be played.
            if (level.Node.GetComponentInChildren<Player>() is null)
            {
                Log.Error($"level template \"Levels/{levelTable.GetLevelPath(currentLevelIndex)}\" holds no active Player");
                Node.Destroy(level.Node);
                level = null;
                return false;
            }
        }

        level.ManualStart(this, playerSettings, bulletPrefab, levelSettings!, materialSet);
        levelFiles = editWatcher is not null ? FilesOfCurrentLevel() : null;
        cpiTestKit?.OnLevelStart();
        systemService.OnLevelStart(true, false);
        if (level.Player is { } player)
        {
            mainCamera.Transform.Rotation = player.HeadRotation;
        }

        UpdateCameraGoal();
        cameraController?.Converge();
        mainCamera.fieldOfView = fovDefault;

        // The new level is drawn before the next frame update: the camera starts in the thrower's head.
        level.Player?.KeepOutOfView(mainCamera);
        ShowLevelNumber();
        return true;
    }

    /// <summary>
    /// Says that the level was lost, until it reloads: an encouraging word when an interstitial is
    /// about to interrupt and the table asks for one, else the plain news.
    /// </summary>
    private void ShowFailMessage()
    {
        if (failMessage is null)
        {
            return;
        }

        var encourage = levelTable!.failMessageVersion == 1 && systemService.WillShowInterstitial(abTests.AdInterval, levelTable.failWait);
        failMessage.text = UiTexts.Get(encourage ? EncouragingFailMessageKey() : "level.lost");
        ShowFailMessage(true);
    }

    /// <summary>Shows or hides the fail message with the backing beside it that keeps it readable over any sky.</summary>
    private void ShowFailMessage(bool shown)
    {
        if (failMessage is null)
        {
            return;
        }

        failMessage.Enabled = shown;
        if (failMessage.GetComponent<Image>() is { } backing)
        {
            backing.Enabled = shown;
        }
    }
}
