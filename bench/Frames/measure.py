#!/usr/bin/env python3
"""Frame rate, frame times, CPU and peak memory of the game's executable under a virtual display.

Runs the game once per case, as a direct child of this script (its CPU time and peak resident
memory come from the kernel's accounting of that one process; CPU is over the whole run,
start-up included), in rounds: every
round runs every case in turn, so load from other work on the machine falls on all of them
alike. Each round prints every case's frames per second as a ratio to the round's first case.
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile, time

FRAME_LINE = re.compile(r"Frame times over (\d+) frames: ([\d.]+) FPS, p50 ([\d.]+) ms, p99 ([\d.]+) ms")

def run_case(game, display, args, home):
    env = dict(os.environ, DISPLAY=display)
    env.setdefault("LP_NUM_THREADS", "8")
    with tempfile.TemporaryFile(mode="w+") as out:
        start = time.monotonic()
        process = subprocess.Popen(["dotnet", game, "--home", home] + args, env=env, stdout=out, stderr=subprocess.STDOUT, text=True)
        # wait4 answers the kernel's accounting of this one process: its CPU time and its own peak memory.
        _, status, usage = os.wait4(process.pid, 0)
        wall = time.monotonic() - start
        process.returncode = os.waitstatus_to_exitcode(status)
        out.seek(0)
        output = out.read()
    if process.returncode != 0:
        sys.exit(f"the game failed ({process.returncode}) for {args}:\n{output}")
    cpu = usage.ru_utime + usage.ru_stime
    match = FRAME_LINE.search(output)
    fps, p50, p99 = (float(match.group(2)), float(match.group(3)), float(match.group(4))) if match else (None, None, None)
    return dict(fps=fps, p50=p50, p99=p99, cores=cpu / wall, rss=usage.ru_maxrss / 1024, wall=wall)

def processor():
    try:
        with open("/proc/cpuinfo") as info:
            return next(line.split(":", 1)[1].strip() for line in info if line.startswith("model name"))
    except (OSError, StopIteration):
        return "unknown"

def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--game", required=True)
    parser.add_argument("--display", required=True)
    parser.add_argument("--rounds", type=int, default=3)
    parser.add_argument("--frames", type=int, default=900)
    options = parser.parse_args()

    cases = [
        ("route, low (default)", ["--scene", "DriveDemo", "--max-fps", "0", "--frames", str(options.frames), "--quality", "0"]),
        ("route, low, no AI train or signals", ["--scene", "DriveDemoAlone", "--max-fps", "0", "--frames", str(options.frames), "--quality", "0"]),
        ("route, medium", ["--scene", "DriveDemo", "--max-fps", "0", "--frames", str(options.frames), "--quality", "1"]),
        ("route, low, at night", ["--scene", "DriveDemo", "--max-fps", "0", "--frames", str(options.frames), "--quality", "0", "--time-of-day", "22:00"]),
        ("route, low, in the rain", ["--scene", "DriveDemo", "--max-fps", "0", "--frames", str(options.frames), "--quality", "0", "--weather", "rain"]),
        ("route, high (MSAA 4x)", ["--scene", "DriveDemo", "--max-fps", "0", "--frames", str(options.frames), "--quality", "2"]),
        ("loader screen at the 60 FPS cap", ["--scene", "LoaderDemo", "--frames", "600"]),
    ]
    results = {name: [] for name, _ in cases}
    for round_number in range(1, options.rounds + 1):
        first = None
        line = []
        # The pair at the default quality swaps its order every round, so neither side always runs first.
        order = cases if round_number % 2 else [cases[1], cases[0]] + cases[2:]
        for name, args in order:
            home = tempfile.mkdtemp(prefix="morvane-bench-")
            try:
                r = run_case(options.game, options.display, args, home)
            finally:
                shutil.rmtree(home, ignore_errors=True)
            results[name].append(r)
            if r["fps"] is not None:
                first = first or r["fps"]
                line.append(f"{name}: {r['fps']:.1f} FPS ({r['fps'] / first:.2f}x)")
            else:
                line.append(f"{name}: {r['cores']:.2f} cores")
        print(f"round {round_number}: " + "; ".join(line), flush=True)
        with_operation, alone = results[cases[0][0]][-1], results[cases[1][0]][-1]
        if with_operation["fps"] and alone["fps"]:
            print(f"  pair {round_number}, with the AI train and signals / without: FPS {with_operation['fps'] / alone['fps']:.2f}, "
                  f"p99 {with_operation['p99']:.2f} / {alone['p99']:.2f} ms ({with_operation['p99'] / alone['p99']:.2f}); load average {os.getloadavg()[0]:.1f}", flush=True)

    print()
    print("| case | FPS | p50 ms | p99 ms | process CPU (cores) | peak memory MiB |")
    print("|---|---|---|---|---|---|")
    for name, _ in cases:
        rs = results[name]
        def med(key):
            values = [r[key] for r in rs if r[key] is not None]
            return statistics.median(values) if values else None
        fmt = lambda v, f: "-" if v is None else f.format(v)
        print(f"| {name} | {fmt(med('fps'), '{:.1f}')} | {fmt(med('p50'), '{:.2f}')} | {fmt(med('p99'), '{:.2f}')} | {med('cores'):.2f} | {max(r['rss'] for r in rs):.0f} |")
    print(f"processor: {processor()}")
    print(f"\nmedians of {options.rounds} rounds; LP_NUM_THREADS={os.environ.get('LP_NUM_THREADS', '8')}; load average at the end: {os.getloadavg()[0]:.1f} on {os.cpu_count()} cores")

if __name__ == "__main__":
    main()
