#!/usr/bin/env python3
"""Play the game with real X11 keys in a closed loop.

Starts the game on a private Xvfb with --telemetry, tails the telemetry file (one JSON line a frame: the
scene, the vehicle's position, heading and speed, the next gate or box) and drives with xdotool keydown/keyup
of W/A/S/D, steering toward the target (pure pursuit) at a modest speed, backing up (R toggles reverse) and
trying again when stuck. Menu steps are keys and clicks; every step takes a screenshot.

    tests/tools/xdrive.py --data-dir DIR --shots DIR [--game CMD...]

The whole-game play it runs is PLAN below; --stages coach (the traction coach's hints out of the extreme ride's
cross-axle ditch) and --stages ghost (course 0 slowly, then beating its ghost) are plays of their own. A development
tool, not a test.
"""
import argparse, json, math, os, random, shlex, signal, subprocess, sys, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
DEFAULT_GAME = ["dotnet", os.path.join(ROOT, "src/Trailmark/bin/Debug/net10.0/Trailmark.dll")]


def log(*a):
    print(time.strftime("%H:%M:%S"), *a, flush=True)


class Game:
    def __init__(self, cmd, data_dir, shots, size="1280x720"):
        self.cmd, self.data_dir, self.shots, self.size = cmd, data_dir, shots, size
        self.tel_path = os.path.join(shots, "telemetry.jsonl")
        self.xvfb = self.proc = None
        self.last = {}
        self.held = set()
        self.shot_no = 0
        self.right_sign = 0   # +1 when D turns the heading up, -1 when down; found on the first drive

    # -- processes -------------------------------------------------------------------------------
    def start_x(self):
        self.display = ":%d" % (500 + random.randrange(400))
        self.xvfb = subprocess.Popen(["Xvfb", self.display, "-screen", "0", self.size + "x24", "-nolisten", "tcp"],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.environ["DISPLAY"] = self.display
        time.sleep(1)

    def launch(self, extra=()):
        if os.path.exists(self.tel_path):
            os.remove(self.tel_path)
        self.out = open(os.path.join(self.shots, "game-%d.log" % int(time.time())), "w")
        args = self.cmd + ["--data-dir", self.data_dir, "--telemetry", self.tel_path] + list(extra)
        log("launch", " ".join(shlex.quote(a) for a in args))
        self.proc = subprocess.Popen(args, stdout=self.out, stderr=subprocess.STDOUT)
        self.tel = None
        self.last = {}
        self.win = None
        for _ in range(150):
            r = subprocess.run(["xdotool", "search", "--onlyvisible", "--pid", str(self.proc.pid)],
                               capture_output=True, text=True)
            if r.stdout.strip():
                self.win = r.stdout.split()[0]
                break
            if self.proc.poll() is not None:
                raise RuntimeError("the game ended before its window showed")
            time.sleep(0.2)
        if self.win:
            subprocess.run(["xdotool", "windowactivate", "--sync", self.win], capture_output=True)

    def wait_exit(self, timeout=30):
        try:
            return self.proc.wait(timeout)
        except subprocess.TimeoutExpired:
            self.proc.kill()
            return self.proc.wait()

    def stop(self):
        self.release_all()
        if self.proc and self.proc.poll() is None:
            self.proc.kill()
            self.proc.wait()
        if self.xvfb:
            self.xvfb.kill()
            self.xvfb.wait()

    # -- telemetry -------------------------------------------------------------------------------
    def poll(self):
        if self.tel is None:
            if not os.path.exists(self.tel_path):
                return self.last
            self.tel = open(self.tel_path)
            self.buf = ""
        chunk = self.tel.read()
        if chunk:
            self.buf += chunk
            lines = self.buf.split("\n")
            self.buf = lines[-1]
            for line in reversed(lines[:-1]):
                if line.strip():
                    self.last = json.loads(line)
                    break
        return self.last

    def wait_for(self, pred, timeout, what):
        end = time.time() + timeout
        while time.time() < end:
            if self.proc.poll() is not None:
                raise RuntimeError("the game ended while waiting for " + what)
            t = self.poll()
            if t and pred(t):
                return t
            time.sleep(0.1)
        raise RuntimeError("timed out waiting for %s (last: %s)" % (what, json.dumps(self.last)))

    def wait_scene(self, name, timeout=60, driving=False):
        return self.wait_for(lambda t: t.get("scene") == name and (not driving or "pos" in t), timeout, "scene " + name)

    # -- input -----------------------------------------------------------------------------------
    def key(self, name, pause=0.6):
        subprocess.run(["xdotool", "key", name])
        time.sleep(pause)

    def down(self, name):
        if name not in self.held:
            subprocess.run(["xdotool", "keydown", name])
            self.held.add(name)

    def up(self, name):
        if name in self.held:
            subprocess.run(["xdotool", "keyup", name])
            self.held.discard(name)

    def release_all(self):
        for k in list(self.held):
            self.up(k)

    def click(self, x, y, pause=0.8):
        # Move, let the game see the pointer there for a few frames, then press: as a hand does.
        subprocess.run(["xdotool", "mousemove", "--window", self.win, str(x), str(y)])
        time.sleep(0.25)
        subprocess.run(["xdotool", "click", "1"])
        time.sleep(pause)

    def shot(self, name):
        self.shot_no += 1
        path = os.path.join(self.shots, "%02d-%s.png" % (self.shot_no, name))
        subprocess.run(["import", "-window", "root", path])
        log("shot", path, json.dumps({k: v for k, v in self.last.items() if k in ("scene", "modal", "focus", "gate", "box", "coins")}))
        return path

    # -- driving ---------------------------------------------------------------------------------
    def steer_keys(self, angle, deadband=5.0):
        """angle > 0: the target is to the side D turns toward."""
        if self.right_sign == 0:
            return
        a = angle * self.right_sign
        if a > deadband:
            self.up("a"); self.down("d")
        elif a < -deadband:
            self.up("d"); self.down("a")
        else:
            self.up("a"); self.up("d")

    def calibrate(self):
        """Hold W, then W+D for a moment: which way the heading moves is the sign of 'right'."""
        t0 = self.poll()
        self.down("w")
        time.sleep(1.5)
        h0 = self.poll().get("heading", 0)
        self.down("d")
        time.sleep(1.0)
        h1 = self.poll().get("heading", 0)
        self.up("d")
        d = wrap(h1 - h0)
        self.right_sign = 1 if d >= 0 else -1
        log("calibrate: D moves the heading by %.1f degrees: right_sign=%d" % (d, self.right_sign))

    def drive(self, done, timeout, cruise=24.0, near=10.0, slow=14.0, label="drive"):
        """Pure pursuit toward the telemetry's target until done(t); returns the last telemetry line."""
        if self.right_sign == 0:
            self.calibrate()
        end = time.time() + timeout
        stuck_since = None
        reversing_until = 0.0
        rev_steer = "a"
        locks = 0
        last_log = 0
        shot_at = time.time() + 15
        while time.time() < end:
            if self.proc.poll() is not None:
                raise RuntimeError("the game ended while driving")
            t = self.poll()
            if done(t):
                self.release_all()
                return t
            now = time.time()
            if now > shot_at:
                self.shot(label)
                shot_at = now + 20
            if "pos" not in t or "target" not in t:
                self.release_all()
                time.sleep(0.1)
                continue
            x, _, z = t["pos"]
            tx, _, tz = t["target"]
            dist = math.hypot(tx - x, tz - z)
            bearing = math.degrees(math.atan2(tx - x, tz - z))
            angle = wrap(bearing - t["heading"])
            fwd = t.get("forward", 0.0)
            if now - last_log > 3:
                log("%s: pos=(%.0f,%.0f) target=(%.0f,%.0f) dist=%.1f angle=%.0f speed=%.1f gate=%s box=%s" % (
                    label, x, z, tx, tz, dist, angle, fwd, t.get("gate"), t.get("box")))
                last_log = now
            if now < reversing_until:
                continue
            if "r" in self.held or reversing_until:
                # back from reversing: R again for forward
                reversing_until = 0.0
                self.release_all()
                self.key("r", 0.2)
                stuck_since = None
            want = cruise
            if abs(angle) > 40:
                want = 10.0
            if dist < near:
                want = min(want, slow)
            if fwd < want - 1:
                self.down("w"); self.up("s")
            elif fwd > want + 8:
                self.up("w"); self.down("s")
            else:
                self.up("w"); self.up("s")
            self.steer_keys(angle)
            # stuck: barely moving for 3 s with the throttle open
            if t.get("speed", 0) < 2.5 and "w" in self.held:
                stuck_since = stuck_since or now
                if now - stuck_since > 3:
                    locks += 1
                    if locks % 3 == 1:
                        log("stuck: the differential keys 1 2 3")
                        for k in ("1", "2", "3"):
                            self.key(k, 0.1)
                        stuck_since = now
                    else:
                        log("stuck: back up and try again")
                        self.release_all()
                        self.key("r", 0.2)
                        rev_steer = "d" if (angle * (self.right_sign or 1)) > 0 else "a"
                        self.down("w"); self.down(rev_steer)
                        reversing_until = now + 2.2
                        self.held.add("r")   # marks the reverse toggle as on
                        stuck_since = None
            else:
                stuck_since = None
            time.sleep(0.05)
        self.release_all()
        raise RuntimeError("%s: timed out (last: %s)" % (label, json.dumps(self.last)))


def wrap(a):
    while a > 180:
        a -= 360
    while a < -180:
        a += 360
    return a


# -- the whole game as a new user plays it ---------------------------------------------------------
# Window pixels at 1280x720 of the controls the plan clicks.
MENU_OFFROAD, MENU_GARAGE = (253, 243), (253, 320)
TOP_BACK, TOP_SHOP, TOP_SETTINGS = (126, 42), (1140, 43), (1221, 43)
SHOWROOM_NEXT, SHOWROOM_PREV = (1203, 280), (77, 280)
RIDE_ADVENTURE, RIDE_FREE = (369, 659), (640, 659)
FINISH_CONTINUE, FINISH_EXIT, FINISH_RETRY = (825, 562), (640, 482), (393, 482)
GARAGE_BACK, GARAGE_PREV, GARAGE_NEXT = (133, 51), (77, 323), (1203, 323)
GARAGE_BUY, GARAGE_SELECT = (376, 651), (552, 651)
POOR_VIDEO, POOR_SHOP, POOR_CLOSE = (500, 372), (780, 372), (640, 450)
PAUSE_HOME, EXIT_YES = (640, 418), (527, 411)
SETTINGS_MUSIC, MUSIC_OFF, SETTINGS_QUALITY, QUALITY_LOW = (766, 309), (700, 420), (766, 389), (670, 448)
PANEL_WATCH, GARAGE_VIDEO = (506, 424), (1207, 52)
SHOP_FREE_COINS, SHOP_BACK = (640, 352), (640, 446)


def dismiss_ads(g, timeout=8):
    """An advert may open over a level's start: any key closes it."""
    end = time.time() + timeout
    while time.time() < end:
        t = g.poll()
        if t.get("modal") == "AdOverlay":
            g.shot("advert")
            g.key("Escape", 1.0)
            continue
        if "pos" in t:
            return t
        time.sleep(0.2)
    return g.poll()


def drive_course(g, label):
    dismiss_ads(g)
    g.shot(label + "-start")
    t = g.drive(lambda t: t.get("finished") or t.get("failed"), 480, label=label)
    time.sleep(2)
    g.poll()
    g.shot(label + "-finish")
    if t.get("failed"):
        raise RuntimeError(label + ": the course was failed")
    return t


def stage_courses(g):
    g.wait_scene("mainScene", 90)
    time.sleep(3)
    g.shot("menu")
    g.click(*MENU_OFFROAD, pause=2); g.poll(); g.shot("choose-vehicle")
    g.click(*SHOWROOM_NEXT, pause=1.5); g.poll(); g.shot("browse-vehicle1")
    g.click(*SHOWROOM_PREV, pause=1.5); g.poll(); g.shot("browse-back-vehicle0")
    g.click(*RIDE_ADVENTURE, pause=2); g.poll(); g.shot("course-list")
    g.key("Return", 1.5); g.poll(); g.shot("start-dialog")          # course 0 has the focus
    g.key("Return", 1)
    g.wait_scene("level_1", 90, driving=True)
    drive_course(g, "course0")
    g.click(*FINISH_CONTINUE, pause=1)
    g.wait_for(lambda t: t.get("scene") == "level_1" and not t.get("finished") and t.get("gate") == 0 and "pos" in t
               and t.get("modal") != "FinishMenu", 90, "course 1")
    time.sleep(1)
    drive_course(g, "course1")
    g.click(*FINISH_EXIT, pause=1)
    g.wait_scene("mainScene", 90)
    time.sleep(3)
    g.shot("menu-after-courses")


def to_menu(g):
    g.wait_scene("mainScene", 90)
    time.sleep(2)
    if g.poll().get("modal") == "AdOverlay":
        g.shot("advert")
        g.key("Escape", 1.0)


def stage_garage_shop(g):
    to_menu(g)
    g.click(*MENU_GARAGE, pause=2)
    g.wait_scene("Garage", 60)
    time.sleep(1.5)
    g.shot("garage")
    # the garage opens on the vehicle last looked at: back to the first, then one on (vehicle 1, 2500 coins)
    for _ in range(20):
        g.click(*GARAGE_PREV, pause=0.3)
    g.click(*GARAGE_NEXT, pause=1.5)
    g.shot("garage-vehicle1")
    g.click(*GARAGE_BUY, pause=2)
    t = g.poll()
    g.shot("garage-too-poor")
    if t.get("modal") != "ShopScreen":
        raise RuntimeError("no 'not enough coins' message after Buy")
    g.click(*POOR_SHOP, pause=1)
    g.wait_scene("Shop", 60)
    time.sleep(1.5)
    g.shot("shop")
    # the shop's own video: its panel, Watch Video, the advert plays and pays 100
    before = g.poll().get("coins", 0)
    g.click(*SHOP_FREE_COINS, pause=1.5)
    g.shot("shop-free-coins")
    g.click(*PANEL_WATCH, pause=1.5)
    g.shot("shop-video")
    g.wait_for(lambda t: t.get("coins", 0) > before, 90, "the shop's video to pay")
    time.sleep(1.5)
    g.shot("shop-video-paid")
    if g.poll().get("modal"):
        g.key("Escape", 1)
    g.click(*SHOP_BACK, pause=2)
    g.wait_for(lambda t: t.get("scene") in ("Garage", "mainScene"), 60, "the way back from the shop")
    time.sleep(2)
    g.shot("back-from-shop")
    if g.poll().get("scene") == "mainScene":
        g.click(*MENU_GARAGE, pause=2)
        g.wait_scene("Garage", 60)
        time.sleep(1.5)
    # the menu's rewarded videos pay 1000 each: as many as vehicle 1 needs
    for n in range(5):
        t = g.poll()
        if t.get("coins", 0) >= 2500:
            break
        before = t.get("coins", 0)
        g.click(*GARAGE_VIDEO, pause=1.5)
        g.shot("garage-video-%d" % (n + 1))
        g.click(*PANEL_WATCH, pause=1.5)
        g.wait_for(lambda t: t.get("coins", 0) > before, 90, "the garage's video to pay")
        time.sleep(1.5)
        g.shot("garage-video-%d-paid" % (n + 1))
    for _ in range(20):
        g.click(*GARAGE_PREV, pause=0.3)
    g.click(*GARAGE_NEXT, pause=1.5)
    g.shot("garage-vehicle1-again")
    g.click(*GARAGE_BUY, pause=2)
    g.shot("bought-vehicle1")
    g.click(*GARAGE_SELECT, pause=2)
    g.shot("selected-vehicle1")
    g.click(*GARAGE_BACK, pause=2)
    to_menu(g)
    g.shot("menu-with-vehicle1")


def stage_free_ride(g):
    to_menu(g)
    g.click(*MENU_OFFROAD, pause=2)
    g.shot("choose-vehicle1")
    g.click(*RIDE_FREE, pause=2)
    g.shot("map-list")
    g.key("Return", 1.5)          # map 0 has the focus
    g.shot("map-dialog")
    g.key("Return", 1)
    g.wait_scene("level_1", 90, driving=True)
    dismiss_ads(g)
    # the free ride's first-time help: Return pages through it
    for _ in range(8):
        time.sleep(1.5)
        t = g.poll()
        if not t.get("modal"):
            break
        g.shot("free-ride-help")
        g.key("Return", 1)
    g.shot("free-ride-start")
    t = g.poll()
    box, before = t.get("box"), t.get("coins", 0)
    log("free ride: the nearest box is", box, "coins", before)
    t = g.drive(lambda t: t.get("coins", 0) > before or (t.get("box") not in (None, box)), 600, cruise=20, near=14, slow=10,
                label="box")
    time.sleep(1.5)
    g.poll()
    g.shot("box-found")
    for _ in range(10):       # the find's picture and an advert may be up: close them, then pause
        t = g.poll()
        if t.get("modal") == "PauseMenu":
            break
        if t.get("modal") == "AdOverlay":
            g.key("Escape", 1.5)
            continue
        g.key("Escape", 1.5)
    g.poll()
    g.shot("pause")
    if g.last.get("modal") != "PauseMenu":
        raise RuntimeError("the pause menu did not open")
    g.click(*PAUSE_HOME, pause=1)
    to_menu(g)
    g.shot("home")


def stage_settings(g):
    to_menu(g)
    g.click(*TOP_SETTINGS, pause=2)
    g.shot("settings")
    g.click(*SETTINGS_MUSIC, pause=1.5)
    g.shot("music-list")
    g.click(*MUSIC_OFF, pause=1.5)
    g.click(*SETTINGS_QUALITY, pause=1.5)
    g.shot("quality-list")
    g.click(*QUALITY_LOW, pause=2)
    g.shot("settings-music-off-quality-low")
    g.click(*TOP_BACK, pause=2)
    g.shot("settings-back")


def quit_game(g):
    """Exit on the main menu, then the confirmation; the game must end by itself."""
    to_menu(g)
    g.click(*TOP_BACK, pause=1.5)
    g.poll()
    g.shot("exit-overlay")
    if g.last.get("modal") != "ExitMenu":
        raise RuntimeError("Exit did not open the quit question")
    g.click(*EXIT_YES, pause=1)
    try:
        code = g.proc.wait(20)
    except subprocess.TimeoutExpired:
        g.shot("exit-not-confirmed")
        raise RuntimeError("the game did not quit from the exit overlay")
    log("the game quit with", code)
    g.out.close()
    return code


def stage_restart(g):
    quit_game(g)
    g.launch(["--dump-state"])
    to_menu(g)
    g.shot("restarted-menu")
    g.click(*MENU_GARAGE, pause=2)
    g.wait_scene("Garage", 60)
    time.sleep(1.5)
    g.shot("restarted-garage")
    g.click(*GARAGE_BACK, pause=2)
    to_menu(g)
    g.click(*TOP_SETTINGS, pause=2)
    g.shot("restarted-settings")
    g.click(*TOP_BACK, pause=2)
    quit_game(g)
    with open(g.out.name) as f:
        dumps = [line for line in f if line.startswith('{"scene"')]
    if not dumps:
        raise RuntimeError("no --dump-state line in " + g.out.name)
    with open(os.path.join(g.shots, "dump-state.json"), "w") as f:
        f.write(dumps[-1])
    log("dump-state:", dumps[-1].strip())


# -- the traction coach in the cross-axle ditch of the extreme ride ---------------------------------
SETTINGS_GRAPHICS, SETTINGS_COACH, COACH_ON, GRAPHICS_BACK = (640, 505), (546, 595), (410, 487), (166, 668)
RIDE_EXTREME, RIDE_YES = (911, 659), (507, 625)
DITCH_ENTRY, DITCH_HEADING, DITCH_OUT = (0.0, 18.0), 315.0, 14.5   # the lane's near end, its heading, out past both mounds


def lane(along, side=0.0):
    """A point of the ditch's lane: metres along it from its near end, metres right of its middle."""
    h = math.radians(DITCH_HEADING)
    d, r = (math.sin(h), math.cos(h)), (math.cos(h), -math.sin(h))
    return (DITCH_ENTRY[0] + d[0] * along + r[0] * side, DITCH_ENTRY[1] + d[1] * along + r[1] * side)


def lane_coords(t):
    h = math.radians(DITCH_HEADING)
    dx, dz = t["pos"][0] - DITCH_ENTRY[0], t["pos"][2] - DITCH_ENTRY[1]
    return dx * math.sin(h) + dz * math.cos(h), dx * math.cos(h) - dz * math.sin(h)


def steer_to(g, t, target, speed):
    x, z = t["pos"][0], t["pos"][2]
    angle = wrap(math.degrees(math.atan2(target[0] - x, target[1] - z)) - t["heading"])
    fwd = t.get("forward", 0.0)
    if fwd < speed - 0.5:
        g.down("w"); g.up("s")
    elif fwd > speed + 4:
        g.up("w"); g.down("s")
    else:
        g.up("w"); g.up("s")
    g.steer_keys(angle, deadband=3.0)
    return math.hypot(target[0] - x, target[1] - z)


def stage_coach(g):
    to_menu(g)
    g.click(*TOP_SETTINGS, pause=2)
    g.click(*SETTINGS_GRAPHICS, pause=2)
    g.shot("graphics-settings")
    g.click(*SETTINGS_COACH, pause=1.5)
    g.shot("coach-list")
    g.click(*COACH_ON, pause=1.5)
    g.shot("coach-on")
    g.click(*GRAPHICS_BACK, pause=2)
    to_menu(g)
    g.click(*MENU_OFFROAD, pause=2)
    g.click(*RIDE_EXTREME, pause=2)
    g.shot("extreme-ride-dialog")
    g.click(*RIDE_YES, pause=1)
    g.wait_scene("test_drive", 90, driving=True)
    dismiss_ads(g)
    time.sleep(2)
    g.shot("test-drive-start")
    # No calibration run here: held for seconds the throttle takes the pickup off into the mud basin ahead. D turns
    # the heading up (every calibration so far: +50 degrees a second at walking pace).
    g.right_sign = 1
    # Round to a run-up well back along the lane's line, then in along it at a crawl.
    run_up = lane(-22.0)
    end = time.time() + 120
    while time.time() < end:
        t = g.poll()
        if steer_to(g, t, run_up, 9.0) < 4.0:
            break
        time.sleep(0.05)
    else:
        raise RuntimeError("never reached the run-up to the ditch")
    log("at the run-up:", lane_coords(g.poll()))
    hints, stuck_shot = [], False
    end = time.time() + 240
    last_log = 0
    while time.time() < end:
        t = g.poll()
        along, side = lane_coords(t)
        if along > DITCH_OUT:
            break
        if time.time() - last_log > 2:
            log("ditch: along=%.1f side=%.1f speed=%.1f hint=%s" % (along, side, t.get("forward", 0), t.get("hint")))
            last_log = time.time()
        steer_to(g, t, lane(max(along + 5.0, -12.0)), 5.0)
        hint = t.get("hint")
        if hint and along > 0:
            if not stuck_shot:
                g.shot("stuck-in-the-ditch")
                stuck_shot = True
            g.shot("coach-hint-%d" % (len(hints) + 1))
            keys = [k for k in "123" if "[%s]" % k in hint]
            log("coach says %r: pressing %s" % (hint, " ".join(keys)))
            hints.append(hint)
            for k in keys:
                g.key(k, 0.3)
            g.wait_for(lambda t: t.get("hint") != hint, 5, "the hint to go once followed")
            g.shot("hint-followed-%d" % len(hints))
            if len(hints) > 4:
                raise RuntimeError("the coach kept asking: " + " | ".join(hints))
        time.sleep(0.05)
    else:
        raise RuntimeError("still in the ditch (last: %s)" % json.dumps(g.last))
    g.release_all()
    g.down("s")
    time.sleep(1.0)
    g.up("s")
    g.shot("out-of-the-ditch")
    if not hints:
        raise RuntimeError("drove through the ditch without a hint")
    log("out of the ditch after:", " | ".join(hints))


# -- racing the ghost of course 0 -----------------------------------------------------------------
def store_ghost(g, course=0):
    """The stored ghost of a course of level_1 (its run time, and a digest of the record) and the best time, read
    from the data folder's store as it stands."""
    import hashlib, sqlite3, struct
    db = sqlite3.connect("file:%s?mode=ro" % os.path.join(g.data_dir, "prefs.db"), uri=True)
    try:
        row = db.execute("SELECT data FROM ghosts WHERE key = ?", ("level_1/%d" % course,)).fetchone()
        best = db.execute("SELECT key, value FROM prefs WHERE key LIKE 'LapTime%'").fetchall()
    except sqlite3.OperationalError:
        row, best = None, []
    finally:
        db.close()
    ghost = None if row is None else (round(struct.unpack_from("<f", row[0], 20)[0], 2), hashlib.sha1(row[0]).hexdigest()[:12], len(row[0]))
    return ghost, best


def stage_ghost(g):
    to_menu(g)
    g.click(*MENU_OFFROAD, pause=2)
    g.click(*RIDE_ADVENTURE, pause=2)
    g.shot("course-list")
    g.key("Return", 1.5)            # course 0 has the focus
    g.key("Return", 1)
    g.wait_scene("level_1", 90, driving=True)
    dismiss_ads(g)
    g.shot("slow-run-start")
    t = g.drive(lambda t: t.get("finished") or t.get("failed"), 600, cruise=11.0, near=10.0, slow=9.0, label="slow-run")
    time.sleep(2.5)
    g.poll()
    g.shot("slow-run-finish")
    first = store_ghost(g)
    log("after the slow run: ghost (time, digest, bytes) %s, best times %s" % first)
    if first[0] is None:
        raise RuntimeError("no ghost kept after the first finish")
    # Retry on the finish screen: the same course again, with the slow run's ghost beside the start.
    g.click(*FINISH_RETRY, pause=1)
    g.wait_for(lambda t: t.get("scene") == "level_1" and t.get("gate") == 0 and not t.get("finished") and "pos" in t
               and t.get("modal") != "FinishMenu", 90, "course 0 again")
    dismiss_ads(g)
    shots = {"ghost-beside": False, "green-split": False}

    def watch(t):
        ghost, pos = t.get("ghost"), t.get("pos")
        if ghost and pos and not shots["ghost-beside"]:
            apart = math.hypot(ghost[0] - pos[0], ghost[2] - pos[2])
            if 2.5 < apart < 9.0:
                g.shot("ghost-beside")
                log("the ghost is %.1f m off" % apart)
                shots["ghost-beside"] = True
        if t.get("split") and t.get("ahead") and not shots["green-split"]:
            g.shot("green-split")
            log("split", t["split"])
            shots["green-split"] = True
        return t.get("finished") or t.get("failed")
    t = g.drive(watch, 600, cruise=26.0, label="fast-run")
    time.sleep(2.5)
    g.poll()
    g.shot("fast-run-finish")
    second = store_ghost(g)
    log("after the fast run: ghost (time, digest, bytes) %s, best times %s" % second)
    if t.get("failed") or not all(shots.values()):
        raise RuntimeError("the fast run: failed=%s, shots %s" % (t.get("failed"), shots))
    if second[0] is None or second[0][0] >= first[0][0] or second[0][1] == first[0][1]:
        raise RuntimeError("the ghost row was not replaced by the faster run")


STAGES = {"courses": stage_courses, "garage": stage_garage_shop, "freeride": stage_free_ride, "settings": stage_settings, "restart": stage_restart,
          "coach": stage_coach, "ghost": stage_ghost}
# The whole new-player play, in order (the last quits the game); "coach" and "ghost" are plays of their own, each
# from a fresh data folder.
PLAN = ["courses", "garage", "freeride", "settings", "restart"]


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--data-dir", required=True)
    ap.add_argument("--shots", required=True)
    ap.add_argument("--stages", default=",".join(PLAN), help="comma-separated: " + ", ".join(STAGES))
    ap.add_argument("--game", nargs=argparse.REMAINDER, default=DEFAULT_GAME)
    a = ap.parse_args()
    os.makedirs(a.shots, exist_ok=True)
    g = Game(a.game, os.path.abspath(a.data_dir), os.path.abspath(a.shots))
    # a kill ends the game and the X server too
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(1))
    g.start_x()
    try:
        g.launch()
        for name in a.stages.split(","):
            log("stage", name)
            STAGES[name](g)
    except Exception as e:
        log("FAILED:", e)
        try:
            g.shot("failed")
        except Exception:
            pass
        return 1
    finally:
        g.stop()
    return 0


if __name__ == "__main__":
    sys.exit(main())
