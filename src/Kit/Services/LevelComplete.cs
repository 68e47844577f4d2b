using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// The level-complete banner: the main image grows to full size while a halo behind it swells
/// past it and fades out.
/// </summary>
public sealed class LevelComplete : Component
{
    /// <summary>The halo's alpha at which it has faded out: about five values of 255 on white.</summary>
    public const float HaloCutoffAlpha = 0.02f;

    public bool autoUpdate = true;
    public bool animationEnabled = true;
    public float mainScaleSpeed = 16f;
    public float backScaleSpeed = 12f;
    public float backMaxScale = 1.2f;
    public float backAlphaDecaySpeed = 4f;
    public Image? back;
    public Image? main;

    /// <summary>Text drawn on the main image; shown and hidden with it.</summary>
    public Text? label;

    public bool Visible => main is { Enabled: true };

    public void Show()
    {
        if (main is null)
        {
            return;
        }

        main.Enabled = true;
        main.color = Color.White;
        if (label is not null)
        {
            label.Enabled = true;
        }

        if (back is not null)
        {
            back.color = Color.White;
        }

        // Without animation the halo stays off, because only ManualUpdate could fade it and that
        // returns early in this mode.
        if (animationEnabled)
        {
            SetScale(main, 0f);
            if (back is not null)
            {
                SetScale(back, 0f);
                back.Enabled = true;
            }
        }
        else
        {
            if (back is not null)
            {
                back.Enabled = false;
            }

            SetScale(main, 1f);
        }
    }

    public void Hide()
    {
        if (main is not null)
        {
            main.Enabled = false;
        }

        if (label is not null)
        {
            label.Enabled = false;
        }

        if (back is not null)
        {
            back.Enabled = false;
        }
    }

    /// <summary>
    /// Switching off in mid-animation freezes the images where they are; the next Show applies the
    /// new mode.
    /// </summary>
    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    public void ManualUpdate(float deltaTime)
    {
        if (main is not { Enabled: true } || !animationEnabled)
        {
            return;
        }

        var s = main.Transform.LocalScale.X;
        SetScale(main, s + (1f - s) * (1f - MathF.Exp(-mainScaleSpeed * deltaTime)));
        if (back is { Enabled: true })
        {
            var b = back.Transform.LocalScale.X;
            SetScale(back, b + (backMaxScale - b) * (1f - MathF.Exp(-backScaleSpeed * deltaTime)));
            var a = back.color.a;
            a -= a * (1f - MathF.Exp(-backAlphaDecaySpeed * deltaTime));
            back.color = new Color(1f, 1f, 1f, a);

            // The decay never reaches zero: left on, the halo ends as a faint rectangle a few
            // values off the sky behind the band. Below a few values of 255 it is switched off.
            if (a < HaloCutoffAlpha)
            {
                back.Enabled = false;
            }
        }
    }

    protected override void Start() => Hide();

    protected override void Update(float deltaTime)
    {
        if (autoUpdate)
        {
            ManualUpdate(deltaTime);
        }
    }

    private static void SetScale(Image image, float scale) => image.Transform.LocalScale = new Vector3(scale, scale, scale);
}
