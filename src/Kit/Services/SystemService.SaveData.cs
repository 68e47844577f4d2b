using System.Collections.Generic;

namespace Ostak.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>
    /// The application's save record, one JSON object under <see cref="SaveDataKey"/>: play time,
    /// switches, the drawn A/B values, the rendering quality and what it learned about the device,
    /// and the game's own record as JSON text.
    /// </summary>
    public sealed class SaveData
    {
        /// <summary>Seconds of play, summed every frame while no advertisement plays.</summary>
        public double totalPlayTime;
        public bool vibrationEnabled = true;
        public bool soundEnabled = true;
        public bool testGroupAssigned;
        public bool reviewRequested;

        /// <summary>The drawn A/B values by test index: prefix + "_" + value, or empty.</summary>
        public List<string> testGroupValues = new();
        public float urpDpi;
        public int msaa = 1;
        public bool shadowCascadeEnabled;

        /// <summary>When the game first started (UTC); written once, never read back.</summary>
        public string firstOpenTime = string.Empty;

        /// <summary>The game's own record as JSON text.</summary>
        public string userData = string.Empty;
        public float prevFps;
        public float prevUrpDpi;
        public int prevMsaa;
        public bool prevShadowCascadeEnabled;
        public float dFpsPerReso;

        /// <summary>The player's answer to the review prompt ("rate", "later"), empty until asked.</summary>
        public string reviewAnswer = string.Empty;

        public SaveData()
        {
        }

        public SaveData(float urpDpi, bool shadowCascadeEnabled)
        {
            this.urpDpi = urpDpi;
            this.shadowCascadeEnabled = shadowCascadeEnabled;
        }

        /// <summary>Repairs a loaded record: no sample count means one, and a missing or unusable resolution the default.</summary>
        public void Verify(float defaultUrpDpi)
        {
            if (msaa == 0)
            {
                msaa = 1;
            }

            if (urpDpi == 0f || !float.IsFinite(urpDpi) || urpDpi < 0f)
            {
                urpDpi = defaultUrpDpi;
            }

            testGroupValues ??= new List<string>();
            firstOpenTime ??= string.Empty;
            userData ??= string.Empty;
            reviewAnswer ??= string.Empty;
        }
    }
}
