using System;
using System.Collections;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// The in-app review flow. The desktop has no store, so the flow is the kit's own small dialog
/// ("Ostak/Prefabs/ReviewDialog") asking whether the player would rate the game; it ends when the
/// player answers, and the answer ("rate" or "later") is handed to the caller.
/// </summary>
public static class StoreReview
{
    public const string DialogTemplatePath = "Ostak/Prefabs/ReviewDialog";

    public static IEnumerator CoRequestReview() => CoRequestReview((Action<string>?)null);

    public static IEnumerator CoRequestReview(Action? onComplete) => CoRequestReview(_ => onComplete?.Invoke());

    public static TaskHandle RequestReview(Component runner, Action? onComplete) => runner.StartTask(CoRequestReview(onComplete));

    /// <summary>Runs the flow; <paramref name="onAnswer"/> receives the player's answer, or "error" when no dialog could be shown.</summary>
    public static IEnumerator CoRequestReview(Action<string>? onAnswer)
    {
        var template = Assets.Load<Template>(DialogTemplatePath);
        var node = template?.Instantiate();
        var dialog = node?.GetComponent<ReviewDialog>();
        if (dialog is null)
        {
            Log.Error("RequestReviewFlow Error: no review dialog at " + DialogTemplatePath);
            if (node is not null)
            {
                Node.Destroy(node);
            }

            onAnswer?.Invoke("error");
            yield break;
        }

        Log.Info("CoAndroidReview: RequestReviewFlow()");
        Log.Info("CoAndroidReview: LauncheReviewFlow()");
        while (dialog.Answer is null)
        {
            yield return null;
        }

        Log.Info("CoAndroidReview end : " + dialog.Answer);
        var answer = dialog.Answer;
        Node.Destroy(dialog.Node);
        onAnswer?.Invoke(answer);
    }
}
