/*
 * Gives the shape a Block stores; an unset field reads as Vertical.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Core;

public enum BlockShape
{
    Vertical = 0,
    Horizontal = 1,
    Hole = 2,
    L = 3,
    X = 4,
    T = 5,
    Inner = 6,
    InnerHole = 7,
}
