public sealed partial class Bullet
{
    public enum State
    {
        /// <summary>Homing on the target.</summary>
        Targeting = 0,

        /// <summary>Glanced off; flies straight.</summary>
        Deflected = 1,

        /// <summary>Has cut a part; keeps curving with its smoothed steering.</summary>
        HasCutEnemy = 2,

        /// <summary>Stuck in a part.</summary>
        Impaled = 3,
    }
}
