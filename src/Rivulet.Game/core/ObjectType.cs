/*
 * Sorts catalogue entries by kind; an unset Prefab reads as WaterTank.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Core;

public enum ObjectType
{
    WaterTank = 0,
    Tree = 1,
    Block = 2,
}
