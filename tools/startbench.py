#!/usr/bin/env python3
"""Launch to first frame: starts the game (and the plain-raylib baseline) under Xvfb several
times, alternately, and times from the launch to the "first frame drawn" line (on its output, or
in the game's log file, where the game keeps it).
  tools/startbench.py [runs] [command ...]      default: the Release build of the game, level 4,
  its published build when there is one (out/rivulet, as the README publishes it), its native build
  (out/rivulet-native, the README's NativeAOT command) when there is one, and the baseline;
  BEFORE_DLL and BEFORE_PUBLISHED add older game builds, COLD=1 the dll without its start-up record.
The Xvfb server is started once beforehand so its own start-up is not counted."""
import os, subprocess, sys, time, statistics, tempfile, shutil

runs = int(sys.argv[1]) if len(sys.argv) > 1 else 5
root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
commands = {}
if len(sys.argv) > 2:
    commands["command"] = sys.argv[2:]
else:
    if os.environ.get("BEFORE_DLL"):
        commands["game before (dll)"] = ["dotnet", os.environ["BEFORE_DLL"]]
    commands["game (dll)"] = ["dotnet", os.path.join(root, "src/Rivulet.Desktop/bin/Release/net10.0/Rivulet.Desktop.dll")]
    if os.environ.get("COLD") == "1":
        # The same build without its start-up record: what a first launch costs.
        commands["game (dll, cold)"] = ["env", "RIVULET_STARTUP_PROFILE=0"] + commands["game (dll)"]
    if os.environ.get("BEFORE_PUBLISHED"):
        commands["game before (published)"] = [os.environ["BEFORE_PUBLISHED"]]
    for published in (os.path.join(root, "src/Rivulet.Desktop/bin/publish/Rivulet.Desktop"), os.path.join(root, "out/rivulet/Rivulet.Desktop")):
        if os.path.exists(published):
            commands["game (published)"] = [published]
            break
    native = os.path.join(root, "out/rivulet-native/Rivulet.Desktop")
    if os.path.exists(native):
        commands["game (native)"] = [native]
    commands["baseline"] = ["dotnet", os.path.join(root, "bench/Rivulet.Baseline/bin/Release/net10.0/Rivulet.Baseline.dll")]

display = ":97"
xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                        stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
time.sleep(1.0)
env = dict(os.environ, DISPLAY=display)
times = {k: [] for k in commands}
try:
    for r in range(runs):
        for name, cmd in commands.items():
            data = tempfile.mkdtemp(prefix="rivulet-start-")
            args = cmd + (["--level", "4", "--seconds", "0.5", "--data-dir", data] if name.startswith("game") or name == "command" else ["--seconds", "0.5"])
            start = time.monotonic()
            p = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env, text=True)
            seen = None
            for line in p.stdout:
                if seen is None and "first frame drawn" in line:
                    seen = (time.monotonic() - start) * 1000
            p.wait()
            if seen is None:
                # The game keeps its info lines to its log file; the line carries the time from launch.
                try:
                    with open(os.path.join(data, "rivulet.log"), encoding="utf-8") as log:
                        for line in log:
                            if "first frame drawn" in line:
                                seen = float(line.split("first frame drawn", 1)[1].split()[0])
                                break
                except (OSError, ValueError, IndexError):
                    pass
            shutil.rmtree(data, ignore_errors=True)
            times[name].append(seen if seen is not None else float("nan"))
            print(f"run {r + 1} {name}: {times[name][-1]:.0f} ms")
finally:
    xvfb.terminate()
    xvfb.wait()
for name, t in times.items():
    print(f"{name}: median {statistics.median(t):.0f} ms over {len(t)} runs (min {min(t):.0f}, max {max(t):.0f})")
