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

    /// <summary>The end code of a flow that ran to the player's answer.</summary>
    public const string NoError = "NoError";

    public static IEnumerator CoRequestReview() => CoRequestReview((Action<string?>?)null);

    public static IEnumerator CoRequestReview(Action? onComplete) => CoRequestReview(_ => onComplete?.Invoke());

    public static TaskHandle RequestReview(Component runner, Action? onComplete) => runner.StartTask(CoRequestReview(onComplete));

    /// <summary>
    /// Runs the flow; at its end <paramref name="onAnswer"/> receives the player's answer, or null
    /// when the dialog could not be shown or went away unanswered.
    /// </summary>
    public static IEnumerator CoRequestReview(Action<string?>? onAnswer)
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

            onAnswer?.Invoke(null);
            yield break;
        }

        Log.Info("CoAndroidReview: RequestReviewFlow()");
        Log.Info("CoAndroidReview: LauncheReviewFlow()");
        while (dialog.Answer is null && !dialog.IsDestroyed)
        {
            yield return null;
        }

        var answer = dialog.Answer;
        var code = NoError;
        if (answer is null)
        {
            // Torn down with its scene before the player answered: the flow ends without an answer.
            code = "DialogClosed";
            Log.Error("LaunchReviewFlow Error: " + code);
        }
        else
        {
            Log.Info("StoreReview: answer " + answer);
            Node.Destroy(dialog.Node);
        }

        Log.Info("CoAndroidReview end : " + code);
        onAnswer?.Invoke(answer);
    }
}
