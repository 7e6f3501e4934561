#!/usr/bin/env python3
"""Writes a --script that drags a level's movable blocks onto their solved tiles.

Usage: solve_script.py STATE.json [COUNT] > script.txt
STATE.json is a --state summary taken right after the level loaded (same --seed as the run that
plays the script). COUNT limits how many blocks are placed (for a half-solved board).
"""
import json
import sys


def tile(p):
    c = round((p[0] + 4) / 2)
    r = round((4 - p[2]) / 2)
    return 5 * c + r + 1


def main():
    state = json.load(open(sys.argv[1]))
    limit = int(sys.argv[2]) if len(sys.argv) > 2 else None
    blocks = state["blocks"]
    at = {i: tile(b["position"]) for i, b in enumerate(blocks)}
    trees = {tile(t["position"]) for t in state["trees"]}
    movable = [i for i, b in enumerate(blocks) if not b["static"]]
    targets = {tile(blocks[i]["target"]) for i in movable}
    lines = ["wait 0.5"]
    for n, i in enumerate(movable):
        if limit is not None and n >= limit:
            break
        dst = tile(blocks[i]["target"])
        if at[i] == dst:
            continue
        for j in [j for j in at if at[j] == dst]:
            # Move whatever stands on the target out of the way, onto a tile nobody needs.
            used = set(at.values()) | trees | targets
            free = next(t for t in range(1, 26) if t not in used)
            lines += [f"drag-tile {dst} {free}", "wait 0.4"]
            at[j] = free
        lines += [f"drag-tile {at[i]} {dst}", "wait 0.4"]
        at[i] = dst
    print("\n".join(lines))


if __name__ == "__main__":
    main()
