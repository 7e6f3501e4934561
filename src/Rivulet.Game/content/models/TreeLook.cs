using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

/// <summary>The two tree looks.</summary>
public enum TreeLook
{
    /// <summary>Round foliage clumps on a branching trunk (apple or blossom tree).</summary>
    Round,
    /// <summary>Stacked jagged cones (pine).</summary>
    Pine,
}
