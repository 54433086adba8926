#!/usr/bin/env python3
"""Authoring aid: writes the level files NN.json of this folder from a few control points per level.

The level files are the source the game reads; this script only saves hand arithmetic (smooth tangent handles,
spawn points on the track surface, volumes across the track). Run it from this folder: python3 make_levels.py
"""
import json, math

HALF_PIPE_RIM = 85  # degrees; must match ../profiles/halfpipe.json
METAL = "#B9C0CC"  # rails: metal grey

def add(a, b): return [a[0]+b[0], a[1]+b[1], a[2]+b[2]]
def sub(a, b): return [a[0]-b[0], a[1]-b[1], a[2]-b[2]]
def mul(a, k): return [a[0]*k, a[1]*k, a[2]*k]
def dot(a, b): return a[0]*b[0]+a[1]*b[1]+a[2]*b[2]
def cross(a, b): return [a[1]*b[2]-a[2]*b[1], a[2]*b[0]-a[0]*b[2], a[0]*b[1]-a[1]*b[0]]
def norm(a):
    l = math.sqrt(dot(a, a)); return mul(a, 1/l)
def rnd(v): return [round(x, 4) for x in v]

class Chain:
    """Control points of one continuous track; consecutive splines share their boundary node exactly."""
    def __init__(self, points):
        # points: (x, y, z, width, height, roll)
        self.p = [list(q[:3]) for q in points]
        self.scale = [[q[3], q[4]] for q in points]
        self.roll = [q[5] for q in points]
        n = len(self.p)
        self.d = []
        for k in range(n):
            if k == 0: h = mul(sub(self.p[1], self.p[0]), 1/3)
            elif k == n-1: h = mul(sub(self.p[k], self.p[k-1]), 1/3)
            else: h = mul(sub(self.p[k+1], self.p[k-1]), 1/6)
            self.d.append(add(self.p[k], h))

    def nodes(self, a, b):
        return [{"position": rnd(self.p[k]), "direction": rnd(self.d[k]), "scale": self.scale[k], "roll": self.roll[k]}
                for k in range(a, b+1)]

def bez(n1, n2, t):
    p0, p1, p3 = n1["position"], n1["direction"], n2["position"]
    p2 = sub(mul(p3, 2), n2["direction"])
    o = 1-t
    loc = add(add(mul(p0, o**3), mul(p1, 3*o*o*t)), add(mul(p2, 3*o*t*t), mul(p3, t**3)))
    tan = add(add(mul(sub(p1, p0), o*o), mul(sub(p2, p1), 2*o*t)), mul(sub(p3, p2), t*t))
    if t <= 0: tan = sub(p1, p0)
    if t >= 1: tan = sub(n2["direction"], n2["position"])
    sc = [n1["scale"][i]*o + n2["scale"][i]*t for i in range(2)]
    roll = n1["roll"]*o + n2["roll"]*t
    return loc, norm(tan), sc, roll

def frame(nodes, time):
    c = min(int(time), len(nodes)-2)
    loc, f, sc, roll = bez(nodes[c], nodes[c+1], time-c)
    r = norm(cross([0, 1, 0], f))
    u = cross(f, r)
    a = math.radians(roll)
    r2 = add(mul(r, math.cos(a)), mul(u, math.sin(a)))
    u2 = sub(mul(u, math.cos(a)), mul(r, math.sin(a)))
    return loc, f, r2, u2, sc

def surface(spline, time, lateral, lift=0.0):
    """A point `lift` above the riding surface, `lateral` units right of the centre line."""
    nodes = spline["nodes"]
    loc, f, r, u, sc = frame(nodes, time)
    if spline.get("profile") == "halfpipe":
        x = lateral / sc[0]
        a = math.asin(max(-0.49, min(0.49, x)) * 2)
        y = 0.5 * (1 - math.cos(a)) * sc[1]
    else:
        y = 0.0
    off = spline.get("position", [0, 0, 0])
    return add(add(add(loc, mul(r, lateral)), mul(u, y + lift)), off)

def yaw(spline, time):
    _, f, _, _, _ = frame(spline["nodes"], time)
    return round(math.degrees(math.atan2(f[0], f[2])), 2)

def slide(name, chain, a, b, color, edge, **extra):
    s = {"name": name, "kind": "slide", "profile": "halfpipe", "color": color, "edgeColor": edge,
         "sampleSpacing": 0.75, "collisionSpacing": 2.0, "pieceLength": 30, "nodes": chain.nodes(a, b)}
    s.update(extra); return s

def road(name, chain, a, b, color, edge, **extra):
    s = {"name": name, "kind": "road", "profile": "road", "color": color, "edgeColor": edge,
         "sampleSpacing": 1.0, "collisionSpacing": 2.0, "pieceLength": 30, "nodes": chain.nodes(a, b)}
    s.update(extra); return s

def offset_rail(name, base, lateral, up, radius, color, lift=0.0, sides=8, **extra):
    """A rail following `base` at `lateral` right (a number, or a function of the node's width) and `up` above
    its centre line, one node per base node."""
    pts = []
    for k in range(len(base["nodes"])):
        loc, f, r, u, sc = frame(base["nodes"], k)
        lat = lateral(sc) if callable(lateral) else lateral[k] if isinstance(lateral, list) else lateral
        h = up(sc) if callable(up) else up[k] if isinstance(up, list) else up
        p = add(add(loc, mul(r, lat)), mul(u, h))
        pts.append((p[0], p[1] - lift, p[2], 1, 1, 0))
    ch = Chain(pts)
    s = {"name": name, "kind": "rail", "color": color, "tile": {"sides": sides, "radius": radius},
         "sampleSpacing": 1.0, "collisionSpacing": 2.0, "pieceLength": 30, "nodes": ch.nodes(0, len(pts)-1)}
    if lift: s["position"] = [0, lift, 0]
    s.update(extra); return s

def box(pos, size, rot=None):
    b = {"position": rnd(pos), "size": size}
    if rot is not None: b["rotation"] = [0, rot, 0]
    return b

def spawn_grid(sp, rows=((0.14, (-2.2, 0, 2.2)), (0.06, (-2.2, 2.2, 0)))):
    """Six starting places in two rows on the first curve; the last (the player's) is at the back in the middle.
    The rows straddle curve time 0.1, where every bot's first target lies, so each bot starts within its
    stepDistance of that target (a bot that never reaches its target keeps chasing it)."""
    pts = []
    for t, lats in rows:
        for lat in lats:
            pts.append(rnd(surface(sp, t, lat, 0.65)))
    return pts

def banks(path, gain=0.7, limit=20):
    """Roll per node from the turn at it: a right turn lowers the right edge (negative roll)."""
    out = []
    for i in range(len(path)):
        if i == 0 or i == len(path) - 1: out.append(0); continue
        a = math.atan2(path[i][0] - path[i-1][0], path[i][1] - path[i-1][1])
        b = math.atan2(path[i+1][0] - path[i][0], path[i+1][1] - path[i][1])
        turn = math.degrees((b - a + math.pi) % (2 * math.pi) - math.pi)
        out.append(round(max(-limit, min(limit, -turn * gain)), 1))
    return out

def cross_volume(sp, time, width, height, depth=2.0):
    p = surface(sp, time, 0, height * 0.4)
    return box(p, [width, height, depth], yaw(sp, time))

def pillars(sp, every=2, depth=26):
    out = []
    for k in range(1, len(sp["nodes"]) - 1, every):
        loc, f, r, u, sc = frame(sp["nodes"], k)
        top = loc[1] - 0.35
        out.append({"kind": "pillar", "position": rnd([loc[0], top - depth, loc[2]]), "size": [1.4, depth, 1.4]})
    return out

def fall_under(splines, margin=40, below=14):
    xs, ys, zs = [], [], []
    for s in splines:
        for n in s["nodes"]:
            p = add(n["position"], s.get("position", [0, 0, 0]))
            xs.append(p[0]); ys.append(p[1]); zs.append(p[2])
    lo = [min(xs) - margin, min(ys) - below, min(zs) - margin]
    hi = [max(xs) + margin, min(ys) - below + 6, max(zs) + margin]
    return box([(lo[i] + hi[i]) / 2 for i in range(3)], [round(hi[i] - lo[i], 1) for i in range(3)])

PAD_DROP, PAD_THICK, PAD_LEN = 1.9, 1.0, 18

def finish_at(sp, width, height, blast=(450, 10)):
    """The finish volume near the end of the last slide, and the catch pad past it, a drop below the slide's end.
    The blast reaches the loose cubes, which stand at the pad's near end (see LevelBuilder)."""
    n = len(sp["nodes"]) - 1
    t = n - 0.12
    p = surface(sp, t, 0, height * 0.45)
    end = add(sp["nodes"][-1]["position"], sp.get("position", [0, 0, 0]))
    _, f, _, _, _ = frame(sp["nodes"], n)
    pad_c = add(add(end, mul([f[0], 0, f[2]], PAD_LEN / 2)), [0, -PAD_DROP, 0])
    y = yaw(sp, t)
    return {"position": rnd(p), "size": [width, height, 2.0], "rotation": [0, y, 0], "looseCubes": 18,
            "explForce": blast[0], "radius": blast[1],
            "prize": "pig", "platform": box(pad_c, [width + 8, PAD_THICK, PAD_LEN], y)}

def run_out(name, sp, length=12, step=6):
    """A bare path from just past the last slide's end across the finish pad: routes run on past the finish
    volume, so bots finish by entering it (a bot leaves its route up to stepDistance and a target step before
    the route's end)."""
    end = add(sp["nodes"][-1]["position"], sp.get("position", [0, 0, 0]))
    _, f, _, _, _ = frame(sp["nodes"], len(sp["nodes"]) - 1)
    f = norm([f[0], 0, f[2]])
    top = end[1] - PAD_DROP + PAD_THICK / 2
    pts = [(end[0] + f[0] * d, top, end[2] + f[2] * d, 1, 1, 0) for d in range(1, length + 2, step)]
    return {"name": name, "kind": "path", "nodes": Chain(pts).nodes(0, len(pts) - 1)}

def on_wall(sp, time, lateral, off):
    """A point `off` out from a half-pipe's surface (along its normal), `lateral` units right of the centre line."""
    loc, f, r, u, sc = frame(sp["nodes"], time)
    a = math.asin(max(-0.98, min(0.98, 2 * lateral / sc[0])))
    x, y = sc[0] / 2 * math.sin(a), sc[1] / 2 * (1 - math.cos(a))
    n = norm([-sc[1] / 2 * math.sin(a), sc[0] / 2 * math.cos(a), 0])  # inwards and up, in (right, up)
    return add(loc, add(mul(r, x + n[0] * off), mul(u, y + n[1] * off)))

def gate_rails(name, sp, t0, t1, wide, narrow, ramp, radius, color, step=3.0, lift=0.15):
    """A rail gate on a half-pipe slide: two border rails that leave the walls high up (`wide` from the centre,
    where no ball rides, so none meets a rail's end), close in to `narrow` over `ramp` units and open out again
    before curve time t1. Racers squeeze through and scrape them: the slides' rail hits."""
    ts = [t0 + (t1 - t0) * i / 400 for i in range(401)]
    pts = [frame(sp["nodes"], t)[0] for t in ts]
    dist = [0.0]
    for i in range(1, len(pts)):
        dist.append(dist[-1] + math.sqrt(dot(sub(pts[i], pts[i-1]), sub(pts[i], pts[i-1]))))
    total = dist[-1]
    def lateral(d):
        k = min(1.0, d / ramp, (total - d) / ramp)
        return wide + (narrow - wide) * (0.5 - 0.5 * math.cos(math.pi * k))
    count = max(2, round(total / step))
    rails = []
    for side, sign in (("L", -1), ("R", 1)):
        nodes, j = [], 0
        for i in range(count + 1):
            d = total * i / count
            while j < len(dist) - 2 and dist[j + 1] < d: j += 1
            p = on_wall(sp, ts[j], sign * lateral(d), radius)
            nodes.append((p[0], p[1] - lift, p[2], 1, 1, 0))
        rails.append({"name": f"{name}Bord{side}", "kind": "rail", "color": color, "tile": {"sides": 6, "radius": radius},
                      "sampleSpacing": 1.5, "collisionSpacing": 2.0, "pieceLength": 30, "position": [0, lift, 0],
                      "nodes": Chain(nodes).nodes(0, len(nodes) - 1)})
    return rails


# --- obstacles and props --------------------------------------------------------------------------------------

def part(shape, size, pos=None, color=None, top=None, rot=None, solid=True, upright=False):
    p = {"shape": shape, "size": size}
    if pos is not None: p["position"] = rnd(pos)
    if rot is not None: p["rotation"] = rot
    if color is not None: p["color"] = color
    if top is not None: p["top"] = top
    if not solid: p["solid"] = False
    if upright: p["upright"] = True
    return p

def heading(sp, time):
    _, f, _, _, _ = frame(sp["nodes"], time)
    return math.atan2(f[0], f[2])

def swing(sp, time, width, pivot=5.0, reach=4.3, angle=40, speed=1.8, color="#E84A5F", reverse=False):
    """A hammer hanging from a pivot `pivot` above the centre line, swinging across the track. Its pose is
    Euler(direction x angle): with direction (sin h, 0, cos h) that is close to a turn about the track's heading h.
    The round head glances balls aside rather than stopping them dead; it clears the half-pipe's floor by a hand at
    the bottom of the swing and its walls at the ends. Returns
    the obstacle and the static gantry it hangs from (a sign prop across the rims)."""
    pos = add(surface(sp, time, 0, 0), [0, pivot, 0])
    h = heading(sp, time)
    a, b = (angle, -angle) if reverse else (-angle, angle)
    parts = [part("box", [0.22, reach, 0.22], [0, -reach / 2, 0], METAL, solid=False),
             part("sphere", [1.2, 1.2, 1.2], [0, -reach, 0], color, "#FFD166")]
    ob = {"kind": "swing", "position": rnd(pos), "parts": parts, "speed": speed,
          "direction": rnd([math.sin(h), 0, math.cos(h)]), "startAngle": a, "maxAngle": b}
    rim = width / 2 + 0.3
    gantry = {"kind": "sign", "position": rnd(pos), "rotation": [0, round(math.degrees(h), 2), 0],
              "parts": [part("box", [2 * rim + 0.4, 0.35, 0.35], None, METAL, solid=False),
                        part("box", [0.35, 3.2, 0.35], [-rim, -1.6, 0], METAL, solid=False),
                        part("box", [0.35, 3.2, 0.35], [rim, -1.6, 0], METAL, solid=False)]}
    return ob, gantry

def money_pack(sp, time, lateral):
    return {"kind": "moneyPack", "position": rnd(surface(sp, time, lateral, 0.75)), "rotation": [0, yaw(sp, time), 0]}

# ---------------------------------------------------------------------------------------------------------------

def write(nn, level):
    with open(f"{nn}.json", "w") as fh:
        json.dump(level, fh, indent=1)
        fh.write("\n")


# --- the course kit: levels 04.. are a list of stretches, features placed by curve time -------------------------

def descend(path, y0, grade, W, H, gain=0.7, limit=20):
    """Chain points down a plan path at a steady grade, banked into its turns."""
    bank = banks(path, gain, limit)
    pts, y, prev = [], y0, path[0]
    for i, (px, pz) in enumerate(path):
        if i: y -= grade * math.hypot(px - prev[0], pz - prev[1])
        pts.append((px, round(y, 3), pz, W, H, bank[i])); prev = (px, pz)
    return Chain(pts)

def after_jump(sp, gap, drop, turns, grade, W, H):
    """The plan path of a landing stretch that starts `gap` past the end of `sp` and `drop` below it; `turns` are
    (dx, dz) steps, the first along the slide's last heading."""
    e = sp["nodes"][-1]
    d = norm(sub(e["direction"], e["position"]))
    d = norm([d[0], 0, d[2]])
    p0 = add(e["position"], [d[0] * gap, -drop, d[2] * gap])
    path = [(p0[0], p0[2])]
    for dx, dz in turns:
        path.append((path[-1][0] + dx, path[-1][1] + dz))
    return descend(path, p0[1], grade, W, H), path

def splits(ch, cuts, prefix, color, edge, last_gap=True):
    out = []
    for i in range(len(cuts) - 1):
        gap = last_gap and i == len(cuts) - 2
        extra = {"gapAfter": True} if gap else {}
        out.append(slide(f"{prefix}{i + 1}", ch, cuts[i], cuts[i + 1], color, edge, **extra))
    return out

def boost_path(ch, a, b, name="BoostPath"):
    return {"name": name, "kind": "path",
            "nodes": [dict(n, position=rnd(add(n["position"], [0, 0.6, 0])), direction=rnd(add(n["direction"], [0, 0.6, 0])))
                      for n in ch.nodes(a, b)]}

def column(sp, time, lateral, color="#2EC4B6", delay=0.0, speed=1.3, shift=3.0):
    return {"kind": "column", "position": rnd(surface(sp, time, lateral, 1.2)), "rotation": [0, yaw(sp, time), 0],
            "parts": [part("cylinder", [1.2, 2.4, 1.2], None, color, "#FFFFFF")],
            "delay": delay, "speed": speed, "direction": [0, 0, 1], "startShift": -shift, "maxShift": shift, "ease": "InOutSine",
            "bounceZone": {"position": [0, 0, 0], "size": [1.5, 2.3, 1.5]}}

def spinner(sp, time, lateral, color, speed=30):
    return {"kind": "spinner", "position": rnd(surface(sp, time, lateral, 0.05)), "rotation": [0, yaw(sp, time), 0],
            "parts": [part("box", [3.0, 0.6, 0.5], None, color, "#FFFFFF")], "rotateSpeed": speed, "rotateDir": [0, 1, 0]}

def post(sp, time, lateral):
    return box(surface(sp, time, lateral, 0.4), [1.4, 1.6, 1.4], yaw(sp, time))

def dressing(theme, slides, seed, count=14, spread=(26, 60)):
    """Scenery beside the track, placed by a seeded draw so a level's look is stable: islands with trees or rocks,
    rock spires, clouds above."""
    import random
    rng = random.Random(seed)
    out = sum((pillars(s, every=2, depth=theme.get("pillarDepth", 26)) for s in slides), [])
    if theme.get("pillarColor"):
        for o in out: o["color"] = theme["pillarColor"]
    nodes = [(add(n["position"], s.get("position", [0, 0, 0]))) for s in slides for n in s["nodes"]]
    for k in range(count):
        base = nodes[rng.randrange(len(nodes))]
        side = 1 if k % 2 else -1
        dist = rng.uniform(*spread)
        x, z = base[0] + side * dist, base[2] + rng.uniform(-10, 10)
        kind = theme["kinds"][k % len(theme["kinds"])]
        if kind == "cloud":
            out.append({"kind": "cloud", "position": rnd([x, base[1] + rng.uniform(12, 26), z]),
                        "size": [round(rng.uniform(14, 22), 1), 5, round(rng.uniform(9, 13), 1)], **({"color": theme["cloud"]} if "cloud" in theme else {})})
        elif kind == "island":
            y = base[1] - rng.uniform(8, 22)
            w = round(rng.uniform(18, 30), 1)
            out.append({"kind": "island", "position": rnd([x, y, z]), "size": [w, 8, round(w * 0.85, 1)], "color": theme["ground"]})
            top = theme["onIsland"]
            out.append({"kind": top, "position": rnd([x, y + 3.5, z]), "size": [4, 8, 4] if top == "tree" else [5, 4, 5], "color": theme["top"]})
        else:
            h = round(rng.uniform(10, 22), 1)
            out.append({"kind": kind, "position": rnd([x, base[1] - h * 0.8, z]), "size": [round(h * 0.6, 1), h, round(h * 0.6, 1)], "color": theme["rock"]})
    return out

MAT = {"dynamicFriction": 0.1, "staticFriction": 0.1, "bounciness": 0}

def course(name, slides, extra_splines, routes, sky, theme, seed, bot, W, H, landing_w=None, **fields):
    last = slides[-1]
    run = run_out("FinishRun", last)
    sp = slides + [run] + extra_splines
    level = {"name": name}
    level.update({k: v for k, v in fields.items() if k in ("flagLevel", "squid", "extraSktBox")})
    level.update({
        "botCount": 5, "stepDistance": bot.get("step", 4.5), "maxSpeed": bot.get("maxSpeed", 12), "force": bot.get("force", 12),
        "bot": dict({"forceTime": bot.get("forceTime", 0.5), "mistakeCoef": bot.get("mistake", 0.2)},
                    **({"rateStep": bot["rateStep"]} if "rateStep" in bot else {})),
        "splineWays": [r + ["FinishRun"] for r in routes],
    })
    if "boost" in fields: level["PlayerBosstTrajectory"] = fields["boost"]
    fw = (landing_w or W) + 1
    level.update({
        "slideMat": MAT, "sky": sky, "splines": sp,
        "spawnPoints": spawn_grid(slides[0]),
        "spawnVolumes": [cross_volume(s, 0.15, s["nodes"][0]["scale"][0] + 1, H + 2) for s in slides[1:]],
        "finish": dict(finish_at(last, fw, H + 2), **fields.get("finish", {})),
        "fall": fall_under(slides),
        "bouncers": fields.get("bouncers", []), "speedDampers": fields.get("dampers", []),
        "obstacles": fields.get("obstacles", []), "props": fields.get("props", []),
        "scenery": dressing(theme, slides, seed) + fields.get("scenery", []),
    })
    return level

# ---------------------------------------------------------------------------------------------------------------
# 01: a gentle opening slide, one long sweeping S down a hillside of islands.
def level1():
    W, H = 9, 7
    g = math.tan(math.radians(8))
    pts, x, z, y = [], 0.0, 0.0, 40.0
    path = [(0, 0), (0, 22), (5, 44), (14, 64), (18, 86), (14, 108), (4, 128), (-2, 150), (-1, 172), (3, 194), (4, 214)]
    prev = path[0]
    for i, (px, pz) in enumerate(path):
        if i: y -= g * math.hypot(px - prev[0], pz - prev[1])
        pts.append((px, round(y, 3), pz, W, H, banks(path)[i])); prev = (px, pz)
    ch = Chain(pts)
    c1, c2 = "#24B5C8", "#FFFFFF"
    s1 = slide("Slide1", ch, 0, 4, c1, c2)
    s2 = slide("Slide2", ch, 4, 7, c1, c2)
    s3 = slide("Slide3", ch, 7, 10, c1, c2, gapAfter=True)  # balls drop onto the finish pad
    # The fire-start booster carries the player down the middle of the first two slides, at a ball's height.
    boost = {"name": "BoostPath", "kind": "path",
             "nodes": [dict(n, position=rnd(add(n["position"], [0, 0.6, 0])), direction=rnd(add(n["direction"], [0, 0.6, 0])))
                       for n in ch.nodes(0, 7)]}
    run = run_out("FinishRun", s3)
    # Rail gates: one early, while the pack is close, and one on the last slide before the finish.
    rails = gate_rails("Gate1", s1, 1.0, 2.2, 3.6, 1.3, 8, 0.22, METAL) + gate_rails("Gate2", s3, 0.85, 2.05, 3.6, 1.3, 8, 0.22, METAL)
    sp = [s1, s2, s3, boost, run] + rails
    hammer, gantry = swing(s2, 1.6, W, speed=2.0)
    scen = pillars(s1) + pillars(s2) + pillars(s3)
    scen += [{"kind": "island", "position": [-30, 10, 40], "size": [24, 8, 20]},
             {"kind": "tree", "position": [-31, 13.5, 40], "size": [4, 8, 4]},
             {"kind": "tree", "position": [-25, 13, 44], "size": [3, 6, 3]},
             {"kind": "island", "position": [42, -4, 120], "size": [30, 10, 26]},
             {"kind": "tree", "position": [40, 0.5, 118], "size": [4, 9, 4]},
             {"kind": "rock", "position": [47, 1, 125], "size": [4, 3, 4]},
             {"kind": "island", "position": [-34, -12, 190], "size": [22, 8, 22]},
             {"kind": "tree", "position": [-34, -8.5, 190], "size": [5, 9, 5]},
             {"kind": "cloud", "position": [20, 50, 30], "size": [16, 5, 10]},
             {"kind": "cloud", "position": [-22, 44, 110], "size": [20, 6, 12]},
             {"kind": "cloud", "position": [30, 36, 200], "size": [18, 5, 10]}]
    return {
        "name": "Sunny Start",
        "botCount": 5, "stepDistance": 4.5, "maxSpeed": 11.5, "force": 12,
        "bot": {"forceTime": 0.5, "mistakeCoef": 0.35},
        "splineWays": [["Slide1", "Slide2", "Slide3", "FinishRun"]],
        "PlayerBosstTrajectory": "BoostPath",
        "slideMat": {"dynamicFriction": 0.1, "staticFriction": 0.1, "bounciness": 0},
        "sky": {"horizon": "#FFE2B8", "zenith": "#3C8DEB", "fog": "#D8EAFB", "fogDensity": 0.003},
        "splines": sp,
        "spawnPoints": spawn_grid(s1),
        "spawnVolumes": [cross_volume(s2, 0.2, W + 1, H + 2), cross_volume(s3, 0.2, W + 1, H + 2)],
        "finish": finish_at(s3, W + 1, H + 2),
        "fall": fall_under([s1, s2, s3]),
        # Posts off the racing line spread the pack a little on an otherwise smooth slide.
        "bouncers": [box(surface(s, t, lat, 0.4), [1.4, 1.6, 1.4], yaw(s, t)) for s, t, lat in [(s1, 3.2, -2.6), (s2, 1.5, 2.6), (s2, 2.6, -2.6)]],
        "speedDampers": [], "obstacles": [hammer], "props": [gantry],
        "scenery": scen,
    }

# 02: a winding slide, banked turns left and right, bouncing posts on the straights.
def level2():
    W, H = 10, 8
    g = math.tan(math.radians(9))
    path = [(0, 0), (0, 20), (8, 38), (24, 50), (34, 66), (30, 86), (16, 100), (4, 116), (6, 136), (20, 150), (34, 162),
            (40, 180), (34, 198), (22, 212), (18, 230)]
    bank = banks(path)
    pts, y, prev = [], 60.0, path[0]
    for i, (px, pz) in enumerate(path):
        if i: y -= g * math.hypot(px - prev[0], pz - prev[1])
        pts.append((px, round(y, 3), pz, W, H, bank[i])); prev = (px, pz)
    ch = Chain(pts)
    c1, c2 = "#FF7A3D", "#FFE066"
    s1 = slide("Canyon1", ch, 0, 4, c1, c2)
    s2 = slide("Canyon2", ch, 4, 8, c1, c2)
    s3 = slide("Canyon3", ch, 8, 11, c1, c2)
    s4 = slide("Canyon4", ch, 11, 14, c1, c2, gapAfter=True)  # balls drop onto the finish pad
    run = run_out("FinishRun", s4)
    # A rail gate into the second stretch, clear of the posts.
    rails = gate_rails("Gate", s2, 0.05, 1.3, 3.4, 1.35, 8, 0.22, METAL)
    sp = [s1, s2, s3, s4, run] + rails
    bouncers = []
    # Posts stand off the racing line: a bot whose target lies just past a post would pin itself against it.
    for s, t, lat in [(s1, 1.45, -2.8), (s2, 1.5, 2.8), (s2, 2.6, -2.7), (s3, 1.4, 2.9), (s4, 1.2, -2.8), (s4, 2.2, 2.7)]:
        bouncers.append(box(surface(s, t, lat, 0.4), [1.4, 1.6, 1.4], yaw(s, t)))
    # Swinging hammers: one late on the second stretch, past its posts, and one early on the last, out of phase.
    swing1, gantry1 = swing(s2, 3.4, W)
    swing2, gantry2 = swing(s4, 0.6, W, reverse=True)
    scen = sum((pillars(s) for s in (s1, s2, s3, s4)), [])
    scen += [{"kind": "rock", "position": [-18, 40, 30], "size": [10, 14, 10], "color": "#D98C5F"},
             {"kind": "rock", "position": [56, 28, 70], "size": [12, 18, 12], "color": "#D98C5F"},
             {"kind": "rock", "position": [-14, 14, 120], "size": [9, 12, 9], "color": "#D98C5F"},
             {"kind": "island", "position": [62, 6, 160], "size": [26, 8, 24], "color": "#E8B04B"},
             {"kind": "tree", "position": [62, 9.5, 160], "size": [4, 7, 4], "color": "#5DAA3A"},
             {"kind": "rock", "position": [0, -4, 200], "size": [12, 16, 12], "color": "#D98C5F"},
             {"kind": "cloud", "position": [30, 74, 40], "size": [18, 5, 10]},
             {"kind": "cloud", "position": [-20, 60, 170], "size": [22, 6, 12]}]
    return {
        "name": "Winding Canyon",
        "botCount": 5, "stepDistance": 4.5, "maxSpeed": 12, "force": 12,
        "bot": {"forceTime": 0.5, "mistakeCoef": 0.15},
        "splineWays": [["Canyon1", "Canyon2", "Canyon3", "Canyon4", "FinishRun"]],
        "slideMat": {"dynamicFriction": 0.1, "staticFriction": 0.1, "bounciness": 0},
        "sky": {"horizon": "#FFD29A", "zenith": "#4A7FD0", "fog": "#F3DCC2", "fogDensity": 0.004},
        "splines": sp,
        "spawnPoints": spawn_grid(s1),
        "spawnVolumes": [cross_volume(s, 0.15, W + 1, H + 2) for s in (s2, s3, s4)],
        "finish": finish_at(s4, W + 1, H + 2),
        "fall": fall_under([s1, s2, s3, s4]),
        "bouncers": bouncers,
        "speedDampers": [cross_volume(s3, 0.6, W + 1, H + 2, 3.0)],
        # A spinner turning beside the centre line (one across it held the pack up behind it) and the swings.
        "obstacles": [{"kind": "spinner", "position": rnd(surface(s3, 2.2, 1.5, 0.05)), "rotation": [0, yaw(s3, 2.2), 0],
                       "parts": [part("box", [3.0, 0.6, 0.5], None, "#7B4DFF", "#C9B8FF")], "rotateSpeed": 30, "rotateDir": [0, 1, 0]},
                      swing1, swing2],
        "props": [gantry1, gantry2, money_pack(s1, 3.2, 1.2), money_pack(s3, 1.0, -1.2)],
        "scenery": scen,
    }

# 03: slides, a road between border rails, a twin-rail run between guard rails, and a jump over a gap.
def level3():
    W, H = 9, 7
    c1, c2 = "#8C5CF6", "#F4F0FF"
    metal = METAL
    g = math.tan(math.radians(8))
    # Slide 1 into the road.
    a = [(0, 80.0, 0, W, H, 0), (0, 0, 22, W, H, 0), (-6, 0, 42, W, H, 8), (-8, 0, 60, W, H, 0)]
    pts, y = [], 80.0
    for i, q in enumerate(a):
        if i: y -= g * math.hypot(q[0] - a[i-1][0], q[2] - a[i-1][2])
        pts.append((q[0], round(y, 3), q[2], q[3], q[4], q[5]))
    ch1 = Chain(pts)
    s1 = slide("Slide1", ch1, 0, 3, c1, c2)
    # Road, 7 wide, gently down, with border rails.
    RW = 7
    g2 = math.tan(math.radians(6))
    e = s1["nodes"][-1]
    d = norm(sub(e["direction"], e["position"]))
    r0 = e["position"]
    # It narrows towards the rails, so its border rails funnel racers onto them.
    road_pts = [(r0[0], r0[1], r0[2], RW, 4, 0)]
    for k, (dx, dz, w) in enumerate([(d[0] * 16, d[2] * 16, RW), (0, 16, 5), (0, 16, 2.6)]):
        p = road_pts[-1]
        h = math.hypot(dx, dz)
        road_pts.append((p[0] + dx, round(p[1] - g2 * h, 3), p[2] + dz, w, 4, 0))
    ch2 = Chain(road_pts)
    # The road's first node is the slide's last: share it exactly, handle included.
    rd = road("Road1", ch2, 0, 3, "#4B4F6B", "#FFD23F")
    rd["nodes"][0] = dict(s1["nodes"][-1], scale=[RW, 4])
    rd["nodes"][0]["direction"] = s1["nodes"][-1]["direction"]
    bl = offset_rail("Road1BordL", rd, lambda sc: -sc[0] / 2 + 0.2, 0.6, 0.25, metal, lift=0.15)
    br = offset_rail("Road1BordR", rd, lambda sc: sc[0] / 2 - 0.2, 0.6, 0.25, metal, lift=0.15)
    # Twin rails: the ball rides on two tubes 0.8 apart, kept in by guard rails above its centre (a rail below the
    # centre would lift a ball over it). Rails and guards begin 3 units before the road ends, the rails inside the
    # road's slab and rising out of it, the guards alongside the road's border rails, so nothing meets a ball head-on.
    e = rd["nodes"][-1]
    p0 = e["position"]
    g3 = math.tan(math.radians(7))
    cl = [(p0[0], round(p0[1] + g2 * 3 - 0.15, 3), p0[2] - 3, 1, 1, 0), (p0[0], round(p0[1] - 0.012, 3), p0[2], 1, 1, 0)]
    for dz in (12, 12, 12):
        p = cl[-1]
        cl.append((p[0], round(p[1] - g3 * dz, 3), p[2] + dz, 1, 1, 0))
    chc = Chain(cl)
    centre = {"name": "RailsPath", "kind": "path", "nodes": chc.nodes(0, len(cl) - 1)}
    rl = offset_rail("RailL", centre, -0.4, 0.0, 0.15, metal, sides=8, gapAfter=True)
    rr = offset_rail("RailR", centre, 0.4, 0.0, 0.15, metal, sides=8, gapAfter=True)
    guard_lat = [1.3, 1.1, 0.95, 0.95, 0.95]
    guard_up = [0.75, 0.62, 0.75, 0.75, 0.75]
    gl = offset_rail("RailsBordL", centre, [-x for x in guard_lat], guard_up, 0.18, metal, lift=0.15)
    gr = offset_rail("RailsBordR", centre, guard_lat, guard_up, 0.18, metal, lift=0.15)
    # The rails end over slide 2, which starts just under them: balls drop in.
    rend = cl[-1]
    W2 = 10
    b = [(rend[0], rend[1] - 0.9, rend[2] - 3, W2, H, 0), (rend[0], 0, rend[2] + 18, W2, H, 0),
         (rend[0] + 8, 0, rend[2] + 38, W2, H, -10), (rend[0] + 12, 0, rend[2] + 58, W2, H, 0)]
    pts, y = [], rend[1] - 0.9
    for i, q in enumerate(b):
        if i: y -= g * math.hypot(q[0] - b[i-1][0], q[2] - b[i-1][2])
        pts.append((q[0], round(y, 3), q[2], q[3], q[4], q[5]))
    ch3 = Chain(pts)
    s2 = slide("Slide2", ch3, 0, 3, c1, c2, gapAfter=True)
    # The jump: a 3-unit gap and a 2.2-unit drop onto a wider landing slide.
    e = s2["nodes"][-1]
    d = norm(sub(e["direction"], e["position"]))
    land0 = add(e["position"], [d[0] * 3.0, -2.2, d[2] * 3.0])
    W3 = 12
    c = [(land0[0], land0[1], land0[2], W3, H, 0)]
    for k, (dx, dz) in enumerate([(d[0] * 16, d[2] * 16), (-2, 18), (-4, 18)]):
        p = c[-1]
        c.append((p[0] + dx, round(p[1] - g * math.hypot(dx, dz), 3), p[2] + dz, W3, H, 0))
    ch4 = Chain(c)
    s3 = slide("Landing", ch4, 0, 3, c1, c2, gapAfter=True)  # balls drop onto the finish pad
    run = run_out("FinishRun", s3)
    # The road: a sweeper turning on its start at the height of the balls' tops; the slide after the rails: a column
    # sliding up and down the track beside its centre line, bouncing whoever it meets on its way down the track (a
    # bounce across would throw them over the rim); the landing: a paddle wheel turning across the slide, its hub
    # cap standing still.
    obstacles = [
        {"kind": "rotator", "position": rnd(surface(rd, 0.45, 0, 0.3)), "rotation": [0, yaw(rd, 0.45), 0],
         "parts": [part("box", [3.6, 0.35, 0.35], [0, 0.45, 0], "#FF9F1C", "#FFE08A"), part("cylinder", [0.5, 1.3, 0.5], [0, 0.35, 0], METAL)],
         "speed": 1.2},
        {"kind": "column", "position": rnd(surface(s2, 1.4, 1.2, 1.2)), "rotation": [0, yaw(s2, 1.4), 0],
         "parts": [part("cylinder", [1.2, 2.4, 1.2], None, "#2EC4B6", "#CBF3F0")],
         "delay": 1.0, "speed": 1.3, "direction": [0, 0, 1], "startShift": -3.0, "maxShift": 3.0, "ease": "InOutSine",
         "bounceZone": {"position": [0, 0, 0], "size": [1.5, 2.3, 1.5]}},
        {"kind": "zRotator", "position": rnd(surface(s3, 1.4, 0, 4.6)), "rotation": [0, yaw(s3, 1.4), 0],
         "parts": [part("box", [0.4, 8.2, 0.6], None, "#F25F5C", "#FFE066"), part("box", [8.2, 0.4, 0.6], None, "#F25F5C", "#FFE066"),
                   part("sphere", [1.1, 1.1, 1.1], None, "#FFE066", upright=True, solid=False)],
         "rotateSpeed": 1.2},
    ]
    # The sign beside the jump: a post and a board with an arrow pointing down the track.
    jump_sign = {"kind": "sign", "position": rnd(surface(s2, 2.4, W2 / 2 + 1.2, 0)), "rotation": [0, yaw(s2, 2.4), 0],
                 "parts": [part("cylinder", [0.3, 3.2, 0.3], [0, 1.6, 0], METAL, solid=False),
                           part("box", [2.6, 1.5, 0.15], [0, 3.6, 0], "#FFD23F", solid=False),
                           part("box", [0.3, 1.0, 0.05], [-0.3, 3.6, -0.1], "#1B1B3A", rot=[0, 0, 45], solid=False),
                           part("box", [0.3, 1.0, 0.05], [0.3, 3.6, -0.1], "#1B1B3A", rot=[0, 0, -45], solid=False)]}
    sp = [s1, rd, bl, br, centre, rl, rr, gl, gr, s2, s3, run]
    tracks = [s1, rd, s2, s3]
    scen = sum((pillars(s) for s in (s1, s2, s3)), [])
    for k in range(0, 4):
        loc, f, r, u, sc = frame(rd["nodes"], k)
        scen.append({"kind": "pillar", "position": rnd([loc[0], loc[1] - 0.3 - 26, loc[2]]), "size": [1.2, 26, 1.2]})
    # Under the twin rails only: their last node hangs over slide 2, whose floor a pillar there would pierce.
    for k in range(1, len(centre["nodes"]) - 1):
        loc, f, r, u, sc = frame(centre["nodes"], k)
        scen.append({"kind": "pillar", "position": rnd([loc[0], loc[1] - 0.4 - 26, loc[2]]), "size": [0.8, 26, 0.8]})
    scen += [{"kind": "island", "position": [-34, 60, 30], "size": [26, 9, 22]},
             {"kind": "tree", "position": [-34, 64, 30], "size": [4, 8, 4]},
             {"kind": "island", "position": [36, 40, 110], "size": [30, 10, 24]},
             {"kind": "tree", "position": [33, 44.5, 108], "size": [5, 9, 5]},
             {"kind": "tree", "position": [40, 44, 114], "size": [3, 6, 3]},
             {"kind": "island", "position": [-30, 24, 200], "size": [28, 10, 24]},
             {"kind": "rock", "position": [-26, 29, 196], "size": [5, 4, 5]},
             {"kind": "cloud", "position": [24, 96, 50], "size": [20, 6, 12]},
             {"kind": "cloud", "position": [-30, 80, 150], "size": [18, 5, 10]},
             {"kind": "cloud", "position": [36, 66, 230], "size": [22, 6, 12]}]
    return {
        "name": "Sky Rails",
        "extraSktBox": True,
        "botCount": 5, "stepDistance": 5.5, "maxSpeed": 13.5, "force": 20,
        "bot": {"forceTime": 0.35, "mistakeCoef": 0.25},
        "splineWays": [["Slide1", "Road1", "RailL", "Slide2", "Landing", "FinishRun"],
                       ["Slide1", "Road1", "RailR", "Slide2", "Landing", "FinishRun"]],
        "slideMat": {"dynamicFriction": 0.1, "staticFriction": 0.1, "bounciness": 0},
        "sky": {"horizon": "#FFB26B", "zenith": "#5B3F9E", "fog": "#E7C6D9", "fogDensity": 0.004},
        "splines": sp,
        "spawnPoints": spawn_grid(s1),
        "spawnVolumes": [cross_volume(rd, 0.3, RW + 1, 4), cross_volume(s2, 0.6, W2 + 1, H + 2),
                         cross_volume(s3, 0.5, W3 + 1, H + 2)],
        "finish": finish_at(s3, W3 + 1, H + 2),
        "fall": fall_under(tracks),
        "bouncers": [], "speedDampers": [],
        "obstacles": obstacles,
        "props": [jump_sign, money_pack(s3, 2.2, 1.0)],
        "scenery": scen,
    }

# 04: a flag parade down tight zig-zags, posts on the outside of the turns.
def level4():
    W, H = 10, 8
    path = [(0, 0), (0, 20)]
    for k in range(9):
        path.append((6 if k % 2 == 0 else -6, 40 + k * 24))
    path.append((path[-1][0] * 0.3, path[-1][1] + 20))
    ch = descend(path, 70.0, math.tan(math.radians(9)), W, H)
    sl = splits(ch, [0, 3, 6, 9, 11], "Zig", "#E63946", "#FFFFFF")
    bouncers = [post(sl[1], 1.5, -2.8), post(sl[2], 1.5, 2.8), post(sl[3], 0.8, -2.8)]
    swing1, gantry1 = swing(sl[2], 2.5, W)
    swing2, gantry2 = swing(sl[1], 2.5, W, reverse=True)
    swing3, gantry3 = swing(sl[3], 1.0, W, speed=1.6)
    rails = gate_rails("Gate", sl[0], 1.2, 2.5, 3.4, 1.35, 8, 0.22, METAL)
    flags = [{"kind": "sign", "position": rnd(surface(s, 0.5, side * (W / 2 + 1.0), 0)), "rotation": [0, yaw(s, 0.5), 0],
              "parts": [part("cylinder", [0.2, 4.0, 0.2], [0, 2.0, 0], METAL, solid=False),
                        part("box", [1.6, 1.0, 0.08], [0.8 * side, 3.4, 0], c, solid=False)]}
             for s, side, c in [(sl[0], 1, "#E63946"), (sl[1], -1, "#FFFFFF"), (sl[2], 1, "#1D3557"), (sl[3], -1, "#E63946")]]
    theme = {"kinds": ["island", "cloud", "island", "rock"], "ground": "#7BC950", "onIsland": "tree", "top": "#2D8F3C", "rock": "#A0A4B8"}
    return course("Flag Parade", sl, rails, [[s["name"] for s in sl]],
                  {"horizon": "#FFF1D0", "zenith": "#2F80ED", "fog": "#E4F0FF", "fogDensity": 0.003}, theme, 4,
                  {"mistake": 0.1, "maxSpeed": 14, "force": 16, "forceTime": 0.35, "rateStep": 0.45}, W, H, flagLevel=True,
                  bouncers=bouncers, obstacles=[swing1, swing2, swing3], props=[gantry1, gantry2, gantry3] + flags + [money_pack(sl[1], 2.4, 1.0)])

# 05: the squid's lagoon: one long sweep around a bay, low sandy islands and palms, spinners on the way.
def level5():
    W, H = 11, 8
    path = []
    for k in range(14):
        a = math.radians(-10 + k * 15)
        path.append((round(80 - 80 * math.cos(a) * 1.0, 2), round(80 * math.sin(a) + 14, 2)))
    path = [(0, -20)] + path
    ch = descend(path, 60.0, math.tan(math.radians(8)), W, H, gain=0.6, limit=18)
    sl = splits(ch, [0, 4, 8, 11, 14], "Lagoon", "#00B4D8", "#CAF0F8")
    obstacles = [spinner(sl[1], 1.5, 1.6, "#FF6B6B"), spinner(sl[2], 1.2, -1.6, "#FF6B6B", -30)]
    theme = {"kinds": ["island", "island", "cloud", "island"], "ground": "#F4D58D", "onIsland": "tree", "top": "#2A9D8F",
             "rock": "#E9C46A", "pillarColor": "#F4D58D", "pillarDepth": 30}
    return course("Squid Lagoon", sl, [], [[s["name"] for s in sl]],
                  {"horizon": "#C8F7F0", "zenith": "#0096C7", "fog": "#BDEFF5", "fogDensity": 0.004}, theme, 5,
                  {"mistake": 0.2, "maxSpeed": 12}, W, H, squid=True,
                  bouncers=[post(sl[0], 2.5, 2.8), post(sl[2], 2.4, 2.9)], obstacles=obstacles,
                  props=[money_pack(sl[0], 3.0, -1.2), money_pack(sl[2], 0.6, 1.2)])

# 06: a long ridge with a boost path for the fire start, posts to weave through, over rock spires.
def level6():
    W, H = 10, 8
    path = [(0, 0), (0, 24), (-6, 48), (-4, 72), (6, 96), (10, 120), (4, 144), (-8, 166), (-10, 190), (-2, 212), (4, 234), (2, 256)]
    ch = descend(path, 70.0, math.tan(math.radians(7.5)), W, H)
    sl = splits(ch, [0, 4, 8, 11], "Ridge", "#F77F00", "#FCBF49")
    bouncers = [post(sl[0], 2.6, 2.6), post(sl[1], 0.6, -2.6), post(sl[1], 2.2, 2.7), post(sl[2], 1.0, -2.7)]
    swing1, gantry1 = swing(sl[1], 3.3, W)
    theme = {"kinds": ["rock", "rock", "cloud", "island"], "ground": "#D68C45", "onIsland": "rock", "top": "#9C6644", "rock": "#B5651D"}
    return course("Boost Ridge", sl, [boost_path(ch, 0, 8)], [[s["name"] for s in sl]],
                  {"horizon": "#FFD8A8", "zenith": "#E76F51", "fog": "#F8D5B8", "fogDensity": 0.004}, theme, 6,
                  {"mistake": 0.2, "maxSpeed": 12.5}, W, H, boost="BoostPath",
                  bouncers=bouncers, obstacles=[swing1], props=[gantry1, money_pack(sl[2], 2.0, 1.2)],
                  dampers=[cross_volume(sl[2], 0.5, W + 1, H + 2, 3.0)])

# 07: the hammer alley: a straight-ish run under four swinging hammers, out of phase.
def level7():
    W, H = 10, 8
    path = [(0, 0), (0, 22), (4, 44), (2, 66), (-4, 88), (-2, 110), (4, 132), (6, 154), (0, 176), (-4, 198)]
    ch = descend(path, 60.0, math.tan(math.radians(8)), W, H)
    sl = splits(ch, [0, 3, 6, 9], "Alley", "#9D0208", "#FFBA08")
    obs, props = [], []
    for i, (s, t) in enumerate([(sl[0], 2.3), (sl[1], 0.9), (sl[1], 2.3), (sl[2], 1.2)]):
        o, g = swing(s, t, W, reverse=i % 2 == 1, speed=1.6 + 0.2 * (i % 2))
        obs.append(o); props.append(g)
    theme = {"kinds": ["rock", "cloud", "rock", "island"], "ground": "#6A040F", "onIsland": "rock", "top": "#370617", "rock": "#5E548E"}
    return course("Hammer Alley", sl, [], [[s["name"] for s in sl]],
                  {"horizon": "#FFB4A2", "zenith": "#6D597A", "fog": "#E5989B", "fogDensity": 0.005}, theme, 7,
                  {"mistake": 0.15, "maxSpeed": 12}, W, H, obstacles=obs, props=props + [money_pack(sl[2], 2.4, -1.2)])

# 08: the piston pass: columns sliding up and down the track in turn, left and right of the line.
def level8():
    W, H = 10, 8
    path = [(0, 0), (0, 22), (8, 42), (20, 58), (26, 78), (22, 100), (12, 118), (8, 140), (12, 162), (20, 182), (22, 204)]
    ch = descend(path, 62.0, math.tan(math.radians(8.5)), W, H)
    sl = splits(ch, [0, 4, 7, 10], "Piston", "#4361EE", "#B8C0FF")
    cols = [column(sl[0], 2.4, 1.6, "#F72585", 0.0, 1.1, 2.5), column(sl[1], 1.4, -1.6, "#F72585", 0.6, 1.1, 2.5),
            column(sl[2], 1.4, 1.6, "#F72585", 0.3, 1.1, 2.5)]
    theme = {"kinds": ["rock", "island", "cloud", "rock"], "ground": "#8D99AE", "onIsland": "rock", "top": "#2B2D42",
             "rock": "#8D99AE", "pillarColor": "#5C677D"}
    return course("Piston Pass", sl, [], [[s["name"] for s in sl]],
                  {"horizon": "#E0E1DD", "zenith": "#415A77", "fog": "#D8DCE3", "fogDensity": 0.005}, theme, 8,
                  {"mistake": 0.2, "maxSpeed": 12}, W, H, obstacles=cols, bouncers=[post(sl[0], 1.2, -2.8)],
                  props=[money_pack(sl[1], 1.4, 1.2)])

# 09: night drops under the extra sky: three stretches, each ending in a jump to a wider one below.
def level9():
    W, H = 10, 8
    g = math.tan(math.radians(8.5))
    ch1 = descend([(0, 0), (0, 22), (-6, 44), (-4, 66)], 70.0, g, W, H)
    s1 = slide("Night1", ch1, 0, 3, "#7209B7", "#F72585", gapAfter=True)
    ch2, _ = after_jump(s1, 3.0, 2.2, [(0, 18), (8, 20), (10, 20)], g, 11, H)
    s2 = slide("Night2", ch2, 0, 3, "#3A0CA3", "#4CC9F0", gapAfter=True)
    ch3, _ = after_jump(s2, 3.0, 2.2, [(0, 18), (-6, 20), (-8, 20), (-2, 18)], g, 12, H)
    s3 = slide("Night3", ch3, 0, 4, "#7209B7", "#F72585", gapAfter=True)
    sl = [s1, s2, s3]
    signs = [{"kind": "sign", "position": rnd(surface(s, 2.4, W / 2 + 1.2, 0)), "rotation": [0, yaw(s, 2.4), 0],
              "parts": [part("cylinder", [0.3, 3.2, 0.3], [0, 1.6, 0], METAL, solid=False),
                        part("box", [2.6, 1.5, 0.15], [0, 3.6, 0], "#4CC9F0", solid=False)]} for s in (s1, s2)]
    theme = {"kinds": ["cloud", "island", "cloud", "rock"], "ground": "#3C096C", "onIsland": "rock", "top": "#5A189A",
             "rock": "#240046", "cloud": "#9D4EDD", "pillarColor": "#3C096C"}
    return course("Night Drops", sl, [], [[s["name"] for s in sl]],
                  {"horizon": "#FF8C4D", "zenith": "#240046", "fog": "#5A189A", "fogDensity": 0.004}, theme, 9,
                  {"mistake": 0.15, "maxSpeed": 12.5, "force": 14}, W, H, landing_w=12, extraSktBox=True,
                  bouncers=[post(s1, 1.6, -2.8), post(s2, 1.5, 2.8), post(s3, 1.6, -3.0)], props=signs + [money_pack(s3, 2.5, 1.2)])

# 10: the spark run: three rail gates to squeeze through, sparks flying off their border rails.
def level10():
    W, H = 9, 7
    path = [(0, 0), (0, 22), (-8, 42), (-10, 64), (-2, 84), (8, 102), (10, 124), (2, 144), (-6, 164), (-6, 186)]
    ch = descend(path, 60.0, math.tan(math.radians(8)), W, H)
    sl = splits(ch, [0, 3, 6, 9], "Spark", "#FFD60A", "#003566")
    rails = (gate_rails("GateA", sl[0], 1.0, 2.3, 3.6, 1.3, 8, 0.22, METAL) + gate_rails("GateB", sl[1], 0.6, 1.9, 3.6, 1.3, 8, 0.22, METAL)
             + gate_rails("GateC", sl[2], 0.7, 2.0, 3.6, 1.3, 8, 0.22, METAL))
    theme = {"kinds": ["island", "rock", "cloud", "island"], "ground": "#ADB5BD", "onIsland": "rock", "top": "#6C757D", "rock": "#495057",
             "pillarColor": "#B9C0CC"}
    return course("Spark Run", sl, rails, [[s["name"] for s in sl]],
                  {"horizon": "#FFF3B0", "zenith": "#335C67", "fog": "#E9EDC9", "fogDensity": 0.004}, theme, 10,
                  {"mistake": 0.35, "maxSpeed": 12}, W, H, bouncers=[post(sl[1], 2.6, 2.4), post(sl[2], 2.5, -2.4)],
                  obstacles=[spinner(sl[1], 2.6, -1.6, "#003566")],
                  props=[money_pack(sl[0], 0.6, 1.0)])

# 11: spinner steps: spinners and a paddle wheel on a wide winding slide, a jump onto the last stretch.
def level11():
    W, H = 11, 8
    g = math.tan(math.radians(8.5))
    ch1 = descend([(0, 0), (0, 22), (10, 42), (22, 56), (28, 76), (24, 98), (14, 114), (10, 134)], 72.0, g, W, H)
    s1 = slide("Steps1", ch1, 0, 4, "#06D6A0", "#FFFFFF")
    s2 = slide("Steps2", ch1, 4, 7, "#06D6A0", "#FFFFFF", gapAfter=True)
    ch3, _ = after_jump(s2, 3.0, 2.2, [(0, 18), (6, 20), (10, 18)], g, 12, H)
    s3 = slide("Steps3", ch3, 0, 3, "#118AB2", "#FFFFFF", gapAfter=True)
    sl = [s1, s2, s3]
    obs = [spinner(s1, 1.6, 1.6, "#EF476F"), spinner(s1, 3.0, -1.6, "#EF476F", -30), spinner(s2, 1.2, 1.6, "#FFD166"),
           {"kind": "zRotator", "position": rnd(surface(s3, 1.4, 0, 4.6)), "rotation": [0, yaw(s3, 1.4), 0],
            "parts": [part("box", [0.4, 8.2, 0.6], None, "#EF476F", "#FFD166"), part("box", [8.2, 0.4, 0.6], None, "#EF476F", "#FFD166"),
                      part("sphere", [1.1, 1.1, 1.1], None, "#FFD166", upright=True, solid=False)],
            "rotateSpeed": 1.2}]
    theme = {"kinds": ["island", "cloud", "island", "island"], "ground": "#80ED99", "onIsland": "tree", "top": "#38A3A5", "rock": "#57CC99"}
    return course("Spinner Steps", sl, [], [[s["name"] for s in sl]],
                  {"horizon": "#E0FBFC", "zenith": "#3D5A80", "fog": "#D7F3F0", "fogDensity": 0.004}, theme, 11,
                  {"mistake": 0.2, "maxSpeed": 12.5, "force": 14}, W, H, landing_w=12, obstacles=obs,
                  props=[money_pack(s1, 2.3, 0.0), money_pack(s3, 2.4, -1.2)])

# 12: the finale: boost start, hammers, pistons, a jump and a money pack bursting at the finish.
def level12():
    W, H = 10, 8
    g = math.tan(math.radians(8.5))
    ch1 = descend([(0, 0), (0, 22), (8, 42), (10, 64), (2, 84), (-8, 102), (-10, 124), (-4, 144)], 80.0, g, W, H)
    s1 = slide("Finale1", ch1, 0, 4, "#FFB703", "#023047")
    s2 = slide("Finale2", ch1, 4, 7, "#FB8500", "#023047", gapAfter=True)
    ch3, _ = after_jump(s2, 3.0, 2.2, [(0, 18), (8, 20), (8, 20), (0, 18)], g, 12, H)
    s3 = slide("Finale3", ch3, 0, 4, "#FFB703", "#023047", gapAfter=True)
    sl = [s1, s2, s3]
    sw1, g1 = swing(s1, 1.4, W)
    sw2, g2 = swing(s1, 3.0, W, reverse=True)
    obs = [sw1, sw2, column(s3, 1.6, 2.2, "#219EBC", 0.0, 1.0, 2.0)]
    theme = {"kinds": ["island", "cloud", "rock", "island"], "ground": "#8ECAE6", "onIsland": "tree", "top": "#219EBC", "rock": "#126782"}
    return course("Grand Finale", sl, [boost_path(ch1, 0, 4)], [[s["name"] for s in sl]],
                  {"horizon": "#FFE5B4", "zenith": "#023047", "fog": "#E8EEF2", "fogDensity": 0.004}, theme, 12,
                  {"mistake": 0.15, "maxSpeed": 13, "force": 14}, W, H, landing_w=12, boost="BoostPath",
                  obstacles=obs, props=[g1, g2, money_pack(s1, 1.2, 1.2)], finish={"prize": "moneyPack"},
                  bouncers=[post(s2, 1.5, -2.8)])

if __name__ == "__main__":
    write("01", level1())
    write("02", level2())
    write("03", level3())
    for n, make in enumerate([level4, level5, level6, level7, level8, level9, level10, level11, level12], start=4):
        write(f"{n:02d}", make())
