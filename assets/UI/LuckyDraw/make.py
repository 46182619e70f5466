#!/usr/bin/env python3
"""Makes this package: the wheel art (wheel.svg, hub.svg, pointer.svg, glow.svg) and package.json.
Run from this folder; the outputs are committed, so the build never runs this.

The wheel's contract with the code: sector k is centred 60k degrees counter-clockwise of the top, so a
clockwise turn of k x 60 degrees (the toolkit's rotation) brings it under the pointer. Coordinates are
design units of the 1080 x 1920 stage."""
import json, math

# ---------------------------------------------------------------- art
S = 760; C = S / 2
R = 318   # the wedges' radius inside the rim


def pt(r, deg):
    """A point r from the wheel's centre, deg clockwise from the top."""
    a = math.radians(deg)
    return (C + r * math.sin(a), C - r * math.cos(a))


def lighten(h, f):
    h = h.lstrip('#'); r, g, b = [int(h[i:i + 2], 16) for i in (0, 2, 4)]
    r = int(r + (255 - r) * f); g = int(g + (255 - g) * f); b = int(b + (255 - b) * f)
    return '#%02x%02x%02x' % (r, g, b)


def darken(h, f):
    h = h.lstrip('#'); r, g, b = [int(h[i:i + 2], 16) for i in (0, 2, 4)]
    return '#%02x%02x%02x' % (int(r * (1 - f)), int(g * (1 - f)), int(b * (1 - f)))


# The wedge colours are the balls' accents; neighbours around the wheel always differ.
cols = {0: '#4d96ff', 1: '#6bcb77', 2: '#ff8a1f', 3: '#845ec2', 4: '#2ec4b6', 5: '#f15bb5'}


def wheel():
    out = [f'<svg xmlns="http://www.w3.org/2000/svg" width="{S}" height="{S}" viewBox="0 0 {S} {S}">', '  <defs>']
    for k, c in cols.items():
        out.append(f'    <radialGradient id="s{k}" cx="{C}" cy="{C}" r="{R}" gradientUnits="userSpaceOnUse">'
                   f'<stop offset="0" stop-color="{lighten(c, 0.45)}"/><stop offset="0.55" stop-color="{lighten(c, 0.12)}"/><stop offset="1" stop-color="{darken(c, 0.08)}"/></radialGradient>')
    out.append('    <linearGradient id="rim" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffe48a"/><stop offset="0.5" stop-color="#ffc75f"/><stop offset="1" stop-color="#c9861a"/></linearGradient>')
    out.append('    <radialGradient id="bulb" cx="40%" cy="35%" r="70%"><stop offset="0" stop-color="#ffffff"/><stop offset="1" stop-color="#ffe9a8"/></radialGradient>')
    out.append('  </defs>')
    out.append(f'  <circle cx="{C}" cy="{C + 10}" r="376" fill="#000" opacity="0.28"/>')
    out.append(f'  <circle cx="{C}" cy="{C}" r="374" fill="url(#rim)" stroke="#5e3a05" stroke-width="8"/>')
    out.append(f'  <circle cx="{C}" cy="{C}" r="{R + 8}" fill="#5e3a05"/>')
    for k, c in cols.items():
        mid = -60 * k
        a0, a1 = mid - 30, mid + 30
        x0, y0 = pt(R, a0); x1, y1 = pt(R, a1)
        out.append(f'  <path d="M{C} {C} L{x0:.1f} {y0:.1f} A{R} {R} 0 0 1 {x1:.1f} {y1:.1f} Z" fill="url(#s{k})"/>')
    out.append(f'  <circle cx="{C}" cy="{C}" r="{R - 6}" fill="none" stroke="#000" stroke-opacity="0.12" stroke-width="12"/>')
    for k in range(6):
        x, y = pt(R, 30 + 60 * k)
        out.append(f'  <line x1="{C}" y1="{C}" x2="{x:.1f}" y2="{y:.1f}" stroke="#fff7e0" stroke-width="7" stroke-linecap="round"/>')
    for i in range(18):
        x, y = pt(347, i * 20)
        fill = 'url(#bulb)' if i % 2 == 0 else '#fff3c4'
        out.append(f'  <circle cx="{x:.1f}" cy="{y:.1f}" r="{9 if i % 2 == 0 else 7}" fill="{fill}" stroke="#8a5206" stroke-width="3"/>')
    x0, y0 = pt(300, -70); x1, y1 = pt(300, -15)
    out.append(f'  <path d="M{x0:.1f} {y0:.1f} A300 300 0 0 1 {x1:.1f} {y1:.1f}" fill="none" stroke="#fff" stroke-width="14" stroke-linecap="round" opacity="0.35"/>')
    out.append('</svg>')
    return '\n'.join(out) + '\n'


def hub():
    H = 200; c = H / 2
    return f'''<svg xmlns="http://www.w3.org/2000/svg" width="{H}" height="{H}" viewBox="0 0 {H} {H}">
  <defs>
    <linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fff1b8"/><stop offset="0.5" stop-color="#ffc75f"/><stop offset="1" stop-color="#d0881a"/></linearGradient>
    <radialGradient id="in" cx="42%" cy="36%" r="70%"><stop offset="0" stop-color="#fff8d8"/><stop offset="1" stop-color="#ffb92e"/></radialGradient>
  </defs>
  <circle cx="{c}" cy="{c+6}" r="86" fill="#000" opacity="0.3"/>
  <circle cx="{c}" cy="{c}" r="84" fill="url(#g)" stroke="#5e3a05" stroke-width="7"/>
  <circle cx="{c}" cy="{c}" r="62" fill="url(#in)" stroke="#b86200" stroke-width="5"/>
  <path d="M{c} {c-38} L{c+10.5} {c-13} L{c+36} {c-11} L{c+16.5} {c+6} L{c+22.5} {c+32} L{c} {c+18} L{c-22.5} {c+32} L{c-16.5} {c+6} L{c-36} {c-11} L{c-10.5} {c-13} Z" fill="#fffbe8" stroke="#b86200" stroke-width="5" stroke-linejoin="round"/>
  <path d="M{c-58} {c-22} A62 62 0 0 1 {c-22} {c-58}" fill="none" stroke="#fff" stroke-width="8" stroke-linecap="round" opacity="0.7"/>
</svg>
'''


def pointer():
    W, H = 120, 150
    return f'''<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">
  <defs>
    <linearGradient id="g" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#ff8a8d"/><stop offset="0.55" stop-color="#ff5a5f"/><stop offset="1" stop-color="#d63a40"/></linearGradient>
  </defs>
  <path d="M60 144 L18 62 A46 46 0 1 1 102 62 Z" fill="#000" opacity="0.25" transform="translate(0 6)"/>
  <path d="M60 142 L18 60 A46 46 0 1 1 102 60 Z" fill="url(#g)" stroke="#5e1a1c" stroke-width="6" stroke-linejoin="round"/>
  <circle cx="60" cy="48" r="20" fill="#fff3c4" stroke="#5e1a1c" stroke-width="5"/>
  <path d="M30 36 A36 36 0 0 1 52 14" fill="none" stroke="#fff" stroke-width="7" stroke-linecap="round" opacity="0.6"/>
</svg>
'''


def glow():
    """A soft burst behind the prize on the reward page."""
    R2 = 260; c2 = R2
    out = [f'<svg xmlns="http://www.w3.org/2000/svg" width="{2*R2}" height="{2*R2}" viewBox="0 0 {2*R2} {2*R2}">',
           '  <defs><radialGradient id="g" cx="50%" cy="50%" r="50%"><stop offset="0" stop-color="#fff6c0" stop-opacity="0.95"/><stop offset="0.5" stop-color="#ffd86a" stop-opacity="0.45"/><stop offset="1" stop-color="#ffc75f" stop-opacity="0"/></radialGradient></defs>']
    def p2(r, d):
        t = math.radians(d)
        return (c2 + r * math.sin(t), c2 - r * math.cos(t))
    for i in range(12):
        a = i * 30
        x0, y0 = p2(R2, a - 7); x1, y1 = p2(R2, a + 7)
        out.append(f'  <path d="M{c2} {c2} L{x0:.1f} {y0:.1f} L{x1:.1f} {y1:.1f} Z" fill="url(#g)"/>')
    out.append(f'  <circle cx="{c2}" cy="{c2}" r="120" fill="url(#g)"/>')
    out.append('</svg>')
    return '\n'.join(out) + '\n'


# ---------------------------------------------------------------- package
W, H = 1080, 1920
PX, PY, PW, PH = 80, 240, 920, 1400      # the popup card
WC = (460, 604)                           # the wheel's centre in the card's (centerArea's) units


def pop_transitions():
    return [
        {"name": "in", "items": [
            {"target": "", "property": "scale", "time": 0, "duration": 0.25, "from": [0.85, 0.85], "to": [1, 1], "ease": "BackOut"},
            {"target": "", "property": "alpha", "time": 0, "duration": 0.2, "from": 0, "to": 1, "ease": "Linear"}]},
        {"name": "out", "items": [
            {"target": "", "property": "scale", "time": 0, "duration": 0.15, "from": [1, 1], "to": [0.9, 0.9], "ease": "QuadIn"},
            {"target": "", "property": "alpha", "time": 0, "duration": 0.15, "from": 1, "to": 0, "ease": "Linear"}]}]


def dim():
    # Reaches past the design area, so the letterbox bars of a wide window are dimmed too.
    return {"name": "dim", "type": "shape", "shape": "rect", "x": -2000, "y": -2000, "width": W + 4000, "height": H + 4000, "fillColor": "#00000099", "touchable": True}


sectors = [  # icon in "Base", amount, the text's outline (a darker shade of its wedge)
    ("btn_chitie", "+3", "#1d4f9c"),
    ("jinbi", "+150", "#2a7a40"),
    ("jinbi", "+100", "#9c4a05"),
    ("btn_bianse", "+6", "#4a2d80"),
    ("jinbi", "+75", "#14736a"),
    ("jinbi", "+50", "#8c2468"),
]


def package():
    rot_children = [{"name": "disc", "type": "image", "src": "wheel", "x": 0, "y": 0, "width": 760, "height": 760, "touchable": False}]
    for k, (icon, txt, outline) in enumerate(sectors):
        th = -60 * k
        a = math.radians(th)
        ri, rt = 196, 270
        ix, iy = 380 + ri * math.sin(a), 380 - ri * math.cos(a)
        tx, ty = 380 + rt * math.sin(a), 380 - rt * math.cos(a)
        rot_children.append({"name": "icon%d" % k, "type": "loader", "url": "ui://Base/" + icon, "x": round(ix - 62, 1), "y": round(iy - 62, 1), "width": 124, "height": 124, "pivot": [0.5, 0.5], "rotation": th, "touchable": False})
        rot_children.append({"name": "amount%d" % k, "type": "text", "text": txt, "x": round(tx - 110, 1), "y": round(ty - 45, 1), "width": 220, "height": 90, "pivot": [0.5, 0.5], "rotation": th,
                             "fontSize": 62, "color": "#ffffff", "align": "center", "valign": "middle", "stroke": 7, "strokeColor": outline, "touchable": False})

    def disp(pages): return [{"type": "display", "controller": "state", "pages": pages}]
    cx, cy = WC
    center_children = [
        {"name": "RotateObj", "type": "component", "x": cx - 380, "y": cy - 380, "width": 760, "height": 760, "pivot": [0.5, 0.5], "children": rot_children},
        {"name": "pointer", "type": "image", "src": "pointer", "x": cx - 60, "y": cy - 460, "width": 120, "height": 150, "touchable": False},
        {"name": "hub", "type": "image", "src": "hub", "x": cx - 100, "y": cy - 100, "width": 200, "height": 200, "touchable": False},
        {"name": "prizeGlow", "type": "image", "src": "glow", "x": cx - 260, "y": cy - 260, "width": 520, "height": 520, "pivot": [0.5, 0.5], "touchable": False, "gears": disp(["reward", "over"])},
        {"name": "prizeDisc", "type": "shape", "shape": "ellipse", "x": cx - 150, "y": cy - 150, "width": 300, "height": 300, "fillColor": "#1b2440f0", "lineSize": 8, "lineColor": "#ffc75f", "touchable": False, "gears": disp(["reward", "over"])},
        {"name": "rewardIconLoader", "type": "loader", "url": "ui://Base/jinbi", "x": cx - 70, "y": cy - 122, "width": 140, "height": 140, "touchable": False, "gears": disp(["reward", "over"])},
        {"name": "rewardCountTxt", "type": "text", "text": "", "x": cx - 150, "y": cy + 14, "width": 300, "height": 100, "fontSize": 84, "color": "#ffc75f", "align": "center", "valign": "middle", "stroke": 7, "strokeColor": "#7a3d00", "shrink": True, "touchable": False, "gears": disp(["reward", "over"])},
        {"name": "spinBtn", "type": "button", "src": "ui://Base/BtnPrimary", "title": "SPIN", "x": cx - 300, "y": 1030, "width": 600, "height": 160, "gears": disp(["spine"])},
        {"name": "hintTxt", "type": "text", "text": "One free spin every 2 hours", "x": 60, "y": 1222, "width": 800, "height": 60, "fontSize": 40, "color": "#c9d3ff", "align": "center", "valign": "middle", "touchable": False, "gears": disp(["spine"])},
        {"name": "nothankBtn", "type": "button", "src": "ui://Base/BtnPrimary", "title": "CLAIM", "x": cx - 280, "y": 1030, "width": 560, "height": 140, "gears": disp(["reward"])},
        {"name": "doubleBtn", "type": "button", "src": "ui://Base/BtnVideo", "title": "x3 REWARD", "x": cx - 280, "y": 1198, "width": 560, "height": 140, "gears": disp(["reward"])},
        {"name": "tripleTxt", "type": "text", "text": "x3 BONUS!", "x": 60, "y": 1080, "width": 800, "height": 140, "fontSize": 110, "color": "#ffe347", "align": "center", "valign": "middle", "stroke": 8, "strokeColor": "#9c4a05", "touchable": False, "gears": disp(["over"])},
    ]
    window_children = [
        dim(),
        {"name": "panel", "type": "component", "src": "ui://Base/Panel", "x": PX, "y": PY, "width": PW, "height": PH, "title": "LUCKY WHEEL"},
        # The roller turns behind the wheel: its 3D view is drawn in this shape, centred on the wheel.
        {"name": "eftGraph", "type": "shape", "x": PX + cx - 600, "y": PY + cy - 600, "width": 1200, "height": 1200, "touchable": False},
        # Right over the main screen's coin counter, so the counter seems to light up above the dimming.
        {"name": "coinBtn", "type": "button", "src": "ui://Base/CoinChip", "title": "0", "x": 754, "y": 72, "width": 240, "height": 100},
        # Kept for the binding; the close button below is what the player uses.
        {"name": "closeLoader", "type": "loader", "url": "ui://Base/icon_close", "x": PX + PW - 70, "y": PY - 50, "width": 120, "height": 120, "visible": False, "touchable": False},
        {"name": "centerArea", "type": "component", "x": PX, "y": PY, "width": PW, "height": PH,
         "controllers": [{"name": "state", "pages": ["spine", "reward", "over"], "selected": "spine"}], "children": center_children},
        {"name": "closeBtn", "type": "button", "src": "ui://Base/BtnClose", "x": PX + PW - 70, "y": PY - 50, "width": 120, "height": 120, "sortingOrder": 2},
    ]
    return {"name": "LuckyDraw", "items": [
        {"name": "wheel", "type": "image", "file": "wheel.svg", "width": 760, "height": 760},
        {"name": "hub", "type": "image", "file": "hub.svg", "width": 200, "height": 200},
        {"name": "pointer", "type": "image", "file": "pointer.svg", "width": 120, "height": 150},
        {"name": "glow", "type": "image", "file": "glow.svg", "width": 520, "height": 520},
        {"name": "LuckyDrawWindow", "type": "component", "width": W, "height": H, "children": window_children, "transitions": pop_transitions()},
    ]}


if __name__ == '__main__':
    for name, text in (("wheel.svg", wheel()), ("hub.svg", hub()), ("pointer.svg", pointer()), ("glow.svg", glow())):
        open(name, 'w').write(text)
    json.dump(package(), open('package.json', 'w'), indent=1)
