using System;
using System.Collections.Generic;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Watches the pointer queries of the event system for a secret sequence of taps on a 3 × 3 grid
/// over the whole screen, and calls <see cref="onMatch"/> when the last taps spell
/// <see cref="password"/>. Cells are numbered like a numeric keypad counted from the bottom:
/// "1" "2" "3" along the bottom third, "7" "8" "9" along the top. It never reports a hit.
/// </summary>
public sealed class HiddenCommand : BaseRaycaster
{
    /// <summary>Blanks can't be tapped, so an empty code leaves the command inert.</summary>
    private const string InertPassword = "        ";

    /// <summary>Reported as the event camera; the scene's main camera when unset.</summary>
    public Camera? camera;

    /// <summary>The code: digits 1 to 9 (cell numbers).</summary>
    public string password = string.Empty;

    private string? word;
    private bool down;

    /// <summary>Called each time the last taps equal the code.</summary>
    public Action? onMatch { get; set; }

    public override Camera? EventCamera => camera ?? Camera.Main;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        EnsureCreated();
        // One flag for all pointers: a second finger pressed while the first is held is not a tap.
        if (!down && eventData.IsPressed)
        {
            var col = Cell(eventData.Position.X * 3f / Device.ScreenWidth);
            var row = Cell(eventData.Position.Y * 3f / Device.ScreenHeight);
            if (col is >= 0 and <= 2 && row is >= 0 and <= 2)
            {
                word = string.Concat(word.AsSpan(1), [(char)('1' + col + 3 * row)]);
                if (string.Equals(word, password, StringComparison.Ordinal))
                {
                    onMatch?.Invoke();
                }
            }
        }

        down = eventData.IsPressed;
    }

    private static int Cell(float quotient)
    {
        var cell = MathF.Floor(quotient);
        return float.IsFinite(cell) ? (int)cell : int.MinValue;
    }

    // Set up on the first query rather than at AddComponent, so a code set right after adding counts.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(word))]
    private void EnsureCreated()
    {
        if (word is not null)
        {
            return;
        }

        if (string.IsNullOrEmpty(password))
        {
            password = InertPassword;
        }

        word = new string(' ', password.Length);
    }
}
