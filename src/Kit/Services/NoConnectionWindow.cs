using System;
using System.Collections;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// A window that holds advertisements back while the device has been offline for longer than a
/// tolerance, and fades out by itself once the connection is back. Its text follows the system
/// language.
/// </summary>
public sealed class NoConnectionWindow : Component
{
    public const string TemplatePath = "Ostak/Prefabs/NoConnectionWindow";

    public Image? blackScreen;
    public Image? icon;
    public Node? frameTransform;
    public Text? text;
    public float checkInterval = 1f;
    private float animGoal;
    private float animCurrent;
    private float disconnection;
    /// <summary>
    /// Until ManualStart sets a real tolerance, this value keeps TryShow from opening the window.
    /// </summary>
    private float torrelanceSeconds = float.MaxValue;
    private float checkTimer;

    public bool Visible => frameTransform is { ActiveSelf: true };

    public float Disconnection => disconnection;

    public static NoConnectionWindow? Instantiate(Node? parent)
    {
        var node = Assets.Load<Template>(TemplatePath)?.Instantiate(parent);
        var window = node?.GetComponent<NoConnectionWindow>();
        if (window is null)
        {
            Whirlblade.Engine.Log.Error("NoConnectionWindow: no window at " + TemplatePath);
        }

        return window;
    }

    /// <summary>The window's text in the system language.</summary>
    public static string Message(string systemLanguage) => UiTexts.Get("noConnection", UiTexts.TableNameFor(systemLanguage));

    public void ManualStart(int torrelanceSeconds)
    {
        animCurrent = 0f;
        this.torrelanceSeconds = torrelanceSeconds;
        ApplyAnimation();
    }

    public void ManualUpdate(float unscaledDeltaTime)
    {
        animCurrent += (animGoal - animCurrent) * unscaledDeltaTime * 16f;
        if (Visible)
        {
            ApplyAnimation();
        }

        // Adds the time really elapsed, not checkInterval, so a poll that comes after 1.02 s
        // counts 1.02 s. A single successful poll clears the count and starts the fade-out.
        checkTimer += unscaledDeltaTime;
        if (checkTimer >= checkInterval)
        {
            if (Device.InternetReachable)
            {
                disconnection = 0f;
                animGoal = 0f;
            }
            else
            {
                disconnection += checkTimer;
            }

            checkTimer = 0f;
        }
    }

    /// <summary>Shows the window when the device has been offline longer than the tolerance.</summary>
    public bool TryShow()
    {
        if (Device.InternetReachable)
        {
            return false;
        }

        Whirlblade.Engine.Log.Info(FormattableString.Invariant($"CheckConnection : {disconnection} <> {torrelanceSeconds}"));
        // The comparison is strict: with a tolerance of 10, exactly 10 s offline does not open the
        // window.
        if (disconnection > torrelanceSeconds)
        {
            Show();
            return true;
        }

        return false;
    }

    /// <summary>Shows the window if it is due and waits until it has closed again.</summary>
    public IEnumerator CoTryShow()
    {
        TryShow();
        // Ends only if ManualUpdate keeps running meanwhile, since the fade and the final
        // deactivation happen there.
        while (Visible)
        {
            yield return null;
        }
    }

    public void Show()
    {
        if (blackScreen is not null)
        {
            blackScreen.Enabled = true;
        }

        frameTransform?.SetActive(true);
        // A goal of 1 also keeps ApplyAnimation from closing the window while animCurrent is still
        // near zero.
        animGoal = 1f;
        if (text is not null)
        {
            text.text = Message(Device.SystemLanguage);
        }
    }

    public void Hide() => animGoal = 0f;

    private void ApplyAnimation()
    {
        if (blackScreen is not null)
        {
            blackScreen.color = new Color(0f, 0f, 0f, animCurrent * 0.5f);
        }

        if (frameTransform is not null)
        {
            frameTransform.Transform.LocalScale = new Vector3(0.75f * animCurrent, 0.75f * animCurrent, 1f);
        }

        if (icon is not null)
        {
            // A red pulse with a two-second period.
            icon.color = new Color(0.5f + 0.25f * (1f + MathF.Sin(MathF.PI * (float)Time.UnscaledElapsedTime)), 0.25f, 0.25f, 1f);
        }

        // Easing nears zero without landing on it, so a cutoff ends the fade. From 1 at 60 frames
        // a second, each frame keeps about 73%, which takes 21 frames to fall below 1/512.
        if (animGoal == 0f && animCurrent < 1f / 512f)
        {
            if (blackScreen is not null)
            {
                blackScreen.Enabled = false;
            }

            frameTransform?.SetActive(false);
        }
    }
}
