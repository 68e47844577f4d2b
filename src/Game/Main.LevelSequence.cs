using System.Collections;
using Whirlblade.Engine;

public sealed partial class Main
{
    private const string ClearSound = "シャキーン1";

    private static readonly string[] FailMessages = ["继续前进！", "再来一次！", "继续努力！"];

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
            // Without a level the sequence can't go on; it stays stopped rather than retry every frame.
            Log.Error($"Main: no level to play at index {currentLevelIndex}; the level sequence stops");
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
        while (!level.End && levelMoveRequest is null)
        {
            yield return null;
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
            yield return new WaitForSeconds(table.clearWait);

            // Only clearing the newest level advances the progress; a replayed earlier one just moves on.
            if (currentLevelIndex == saveData.levelIndex)
            {
                saveData.IncrementLevelIndex();
                currentLevelIndex = saveData.levelIndex;
            }
            else
            {
                currentLevelIndex++;
            }
        }
        else
        {
            TryShowFailMessage();
            systemService.OnLevelFail(true);
            yield return new WaitForSeconds(table.failWait);
        }

        yield return systemService.CoTryShowInterstitial(abTests.AdInterval);
        systemService.SaveUserData(saveData);
        coLevelRunning = false;
    }

    /// <summary>Replaces the current level by the one at <see cref="currentLevelIndex"/>; false when there is none.</summary>
    private bool LoadLevel()
    {
        particleRenderer?.Clear();
        levelComplete?.Hide();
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
        }

        level.ManualStart(this, playerSettings, bulletPrefab, levelSettings!, materialSet);
        cpiTestKit?.OnLevelStart();
        systemService.OnLevelStart(true, false);
        if (level.Player is { } player)
        {
            mainCamera.Transform.Rotation = player.HeadRotation;
        }

        UpdateCameraGoal();
        cameraController?.Converge();

        if (failMessage is not null)
        {
            failMessage.Enabled = false;
        }

        mainCamera.fieldOfView = fovDefault;
        return true;
    }

    /// <summary>An encouraging word after a failed level, but only when an interstitial is about to interrupt.</summary>
    private void TryShowFailMessage()
    {
        if (failMessage is null || levelTable!.failMessageVersion != 1 || !systemService.WillShowInterstitial(abTests.AdInterval, levelTable.failWait))
        {
            return;
        }

        failMessage.text = FailMessages[GameRandom.Range(0, FailMessages.Length)];
        failMessage.Enabled = true;
    }
}
