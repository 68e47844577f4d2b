using System.IO;
using System.Linq;
using System.Text.Json;
using Whirlblade.Engine;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>The thrower's gains as the game scene sets them on Main, so the measured runs test what ships.</summary>
internal static class ThrowerTuning
{
    public static Player.Settings Settings()
    {
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets.FindDefaultRoot()!, "Scenes", "Game.scene.json")));
        var main = scene.RootElement.GetProperty("nodes").EnumerateArray()
            .SelectMany(node => node.TryGetProperty("components", out var components) ? components.EnumerateArray() : Enumerable.Empty<JsonElement>())
            .Single(component => component.GetProperty("type").GetString() == "Main");
        return Json.FromJson<Player.Settings>(main.GetProperty("playerSettings").GetRawText());
    }
}
