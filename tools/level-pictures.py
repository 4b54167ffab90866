#!/usr/bin/env python3
"""Pictures of levels as a player first sees them and halfway through their solution.

    tools/level-pictures.py [--out docs/levels] [--jobs 4] [campaign/level5 ...]

For every level the mode templates include (or only those named), the game plays the level file on its own in a
540x960 window on a virtual display and writes FOLDER-levelN.png (its first frame, once the fade-in is over) and FOLDER-levelN-mid.png (after
the first half of its solution's moves, a moment later). Needs xvfb-run and a Release build
(dotnet build -c Release)."""
import argparse, concurrent.futures, json, os, re, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CONTENT = os.path.join(ROOT, "content")
GAME = os.path.join(ROOT, "src", "app", "bin", "Release", "net10.0", "pinquest.dll")


def read_json(path):
    """JSON with // and /* */ comments and trailing commas, as the game reads it."""
    text = open(path, encoding="utf-8").read()
    out, i, n, in_str = [], 0, len(text), False
    while i < n:
        c = text[i]
        if in_str:
            out.append(c)
            if c == "\\": out.append(text[i + 1]); i += 1
            elif c == '"': in_str = False
        elif c == '"': in_str = True; out.append(c)
        elif text.startswith("//", i): i = text.find("\n", i); i = n if i < 0 else i; continue
        elif text.startswith("/*", i): i = text.find("*/", i) + 2; continue
        else: out.append(c)
        i += 1
    return json.loads(re.sub(r",(\s*[\]}])", r"\1", "".join(out)))


def levels():
    """(folder, number, file) of every included level, mode by mode, in order."""
    found = []
    for m in range(5):
        mode = os.path.join(CONTENT, "templates", "modes", f"mode{m}.json")
        if not os.path.exists(mode): continue
        for tpl in read_json(mode)["templates"].values():
            for k, child in enumerate(tpl.get("children", [])):
                inc = child.get("include")
                # named by the file's own number, which is its place in the course once every level is listed
                named = re.search(r"level(\d+)\.json$", inc or "")
                if inc: found.append((inc.split("/")[1], int(named.group(1)) if named else k + 1, inc))
    return found


def is_move(step):
    return step.split()[0] in ("tap", "drag")


def window(step, width=540, height=960):
    """A proof step as a script line: a drag between world points becomes one between window pixels (camera at the
    origin, half-height 5), as the game's scripts take them."""
    parts = step.split()
    if parts[0] != "drag" or parts[1].startswith("@"): return step
    ppu = height / 10
    x1, y1, x2, y2 = (float(v) for v in parts[1:5])
    px = lambda x, y: f"{round(width / 2 + x * ppu)} {round(height / 2 - y * ppu)}"
    return f"drag {px(x1, y1)} {px(x2, y2)} {parts[5]}"


def script_for(level_file, first, mid):
    solution = read_json(os.path.join(CONTENT, level_file)).get("solution", [])
    moves = sum(1 for s in solution if is_move(s))
    half, made, lines = (moves + 1) // 2, 0, ["frames 20", f"shot {first}"]  # once the level has faded in
    for step in solution:
        if made >= half and is_move(step): break
        if made >= half and step.startswith("wait"):
            lines.append("wait " + str(min(float(step.split()[1]), 0.8)))
            break
        lines.append(window(step))
        if is_move(step): made += 1
    else:
        lines.append("wait 0.8")
    lines += [f"shot {mid}", "frames 2", "quit"]
    return "\n".join(lines) + "\n"


def picture(entry, out):
    folder, number, level_file = entry
    first = os.path.join(out, f"{folder}-level{number}.png")
    mid = os.path.join(out, f"{folder}-level{number}-mid.png")
    with tempfile.NamedTemporaryFile("w", suffix=".txt", delete=False) as f:
        f.write(script_for(level_file, first, mid))
    data = tempfile.mkdtemp(prefix="pq-pictures-")
    run = subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", GAME, "--content", CONTENT,
                          "--scene", level_file, "--window", "540x960", "--fixed-dt", "--data-dir", data, "--script", f.name],
                         capture_output=True, text=True, cwd=CONTENT)
    os.unlink(f.name)
    ok = run.returncode == 0 and os.path.exists(first) and os.path.exists(mid)
    return f"{level_file}: " + ("ok" if ok else f"failed ({run.returncode}) {run.stderr.strip()[:300]}")


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--out", default=os.path.join(ROOT, "docs", "levels"))
    p.add_argument("--jobs", type=int, default=4)
    p.add_argument("only", nargs="*", help="FOLDER/levelN, e.g. campaign/level5")
    a = p.parse_args()
    todo = [e for e in levels() if not a.only or f"{e[0]}/level{e[1]}" in a.only]
    os.makedirs(a.out, exist_ok=True)
    with concurrent.futures.ThreadPoolExecutor(a.jobs) as pool:
        for line in pool.map(lambda e: picture(e, os.path.abspath(a.out)), todo): print(line)


if __name__ == "__main__":
    sys.exit(main())
