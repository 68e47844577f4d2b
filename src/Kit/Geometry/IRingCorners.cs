using System.Numerics;

namespace Ostak;

/// <summary>
/// The corner positions of one face ring in ring order, from its first corner: the same measures
/// serve the rings of element faces and of cut pieces.
/// </summary>
internal interface IRingCorners
{
    /// <summary>The position of the next corner.</summary>
    Vector3 Next();
}
