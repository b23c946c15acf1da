#!/usr/bin/env python3
"""Draws every picture of the game as SVG and renders it to PNG with rsvg-convert.

Usage: pictures.py OUT_DIR [NAME ...]
Each picture is a function registered with @picture(name, width, height) that returns SVG markup
for its body. All pictures share one palette and one set of gradients and filters (COMMON_DEFS),
so they read as one family. Random details (confetti, sparkles) use fixed seeds: the output is
the same on every run.
"""

import math
import pathlib
import random
import subprocess
import sys
import tempfile

PICTURES = {}


def picture(name, width, height):
    def register(draw):
        PICTURES[name] = (width, height, draw)
        return draw

    return register


# ---------------------------------------------------------------- palette, gradients, filters

def vgrad(gid, *stops, x2=0, y2=1):
    body = "".join(f'<stop offset="{o}" stop-color="{c}"/>' for o, c in stops)
    return f'<linearGradient id="{gid}" x1="0" y1="0" x2="{x2}" y2="{y2}">{body}</linearGradient>'


def rgrad(gid, *stops, cx=0.5, cy=0.5, r=0.5):
    body = "".join(
        f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
    return f'<radialGradient id="{gid}" cx="{cx}" cy="{cy}" r="{r}">{body}</radialGradient>'


COMMON_DEFS = "".join([
    vgrad("gold", (0, "#fff6c2"), (0.3, "#ffd84d"), (0.7, "#f5a623"), (1, "#c77700")),
    vgrad("goldEdge", (0, "#a86400"), (1, "#6e3a00")),
    vgrad("purple", (0, "#a46bff"), (1, "#5a1fb8")),
    vgrad("purpleDeep", (0, "#6a2bd1"), (1, "#2f0b73")),
    vgrad("magenta", (0, "#ff7ccf"), (1, "#d3136f")),
    vgrad("green", (0, "#4fc877"), (0.5, "#16934a"), (1, "#0b7336")),
    vgrad("blue", (0, "#58b0f0"), (0.5, "#2a7ee6"), (1, "#1452c0")),
    vgrad("red", (0, "#ff8a8a"), (0.5, "#f23b4f"), (1, "#b3142b")),
    # deeper versions for icons drawn on light panels, where they must stand out at 3:1
    vgrad("greenIcon", (0, "#15874a"), (1, "#0b6b2f")),
    vgrad("blueIcon", (0, "#3385e0"), (1, "#1452c0")),
    vgrad("orange", (0, "#ffb347"), (0.45, "#ea6c0a"), (1, "#c84800")),
    vgrad("teal", (0, "#7ff0e6"), (1, "#0fa3a0")),
    vgrad("wood", (0, "#c9773a"), (1, "#7d3f14")),
    vgrad("woodDark", (0, "#6b3410"), (1, "#3d1a05")),
    vgrad("shine", (0, "#ffffff"), (1, "#ffffff")),
    '<linearGradient id="gloss" x1="0" y1="0" x2="0" y2="1">'
    '<stop offset="0" stop-color="#ffffff" stop-opacity="0.75"/>'
    '<stop offset="1" stop-color="#ffffff" stop-opacity="0.05"/></linearGradient>',
    rgrad("glow", (0, "#fff7b8", 1), (0.35, "#ffd84d", 0.6), (1, "#ffb300", 0)),
    rgrad("softGlow", (0, "#ffffff", 0.55), (1, "#ffffff", 0)),
    rgrad("bulbOn", (0, "#ffffff", 1), (0.45, "#fff6b0", 1), (1, "#ffc400", 1)),
    rgrad("bulbHalo", (0, "#fff3a0", 0.9), (1, "#ffd000", 0)),
    '<filter id="shadow" x="-30%" y="-30%" width="160%" height="170%">'
    '<feGaussianBlur in="SourceAlpha" stdDeviation="2.5"/><feOffset dy="3" result="b"/>'
    '<feFlood flood-color="#1a0440" flood-opacity="0.45"/><feComposite in2="b" operator="in"/>'
    '<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge></filter>',
    '<filter id="bigShadow" x="-30%" y="-30%" width="160%" height="170%">'
    '<feGaussianBlur in="SourceAlpha" stdDeviation="6"/><feOffset dy="8" result="b"/>'
    '<feFlood flood-color="#1a0440" flood-opacity="0.5"/><feComposite in2="b" operator="in"/>'
    '<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge></filter>',
    '<filter id="blur4" x="-50%" y="-50%" width="200%" height="200%">'
    '<feGaussianBlur stdDeviation="4"/></filter>',
])

OUTLINE = "#3a0d80"   # dark purple used for strokes around bright shapes
FONT = "font-family=\"Open Sans\" font-weight=\"800\""


def svg(width, height, body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" '
            f'viewBox="0 0 {width} {height}"><defs>{COMMON_DEFS}{defs}</defs>{body}</svg>')


# ---------------------------------------------------------------- shapes

def pill(x, y, w, h, fill, stroke=None, sw=0, extra=""):
    s = f' stroke="{stroke}" stroke-width="{sw}"' if stroke else ""
    return f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="{h / 2}" fill="{fill}"{s} {extra}/>'


def star_path(cx, cy, r_out, r_in, points=5, rotation=-90):
    pts = []
    for i in range(points * 2):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(rotation + i * 180 / points)
        pts.append(f"{cx + r * math.cos(a):.2f},{cy + r * math.sin(a):.2f}")
    return "M" + " L".join(pts) + " Z"


def circle_d(cx, cy, r):
    return (f"M{cx - r},{cy} a{r},{r} 0 1 0 {2 * r},0 a{r},{r} 0 1 0 {-2 * r},0 Z")


def sparkle(cx, cy, r, color="#ffffff", opacity=1.0):
    d = (f"M{cx},{cy - r} Q{cx},{cy} {cx + r},{cy} Q{cx},{cy} {cx},{cy + r} "
         f"Q{cx},{cy} {cx - r},{cy} Q{cx},{cy} {cx},{cy - r} Z")
    return f'<path d="{d}" fill="{color}" opacity="{opacity}"/>'


def glossy_pill(w, h, grad, edge, pad=4):
    """A pill button: dark base for depth, gradient face, gloss on the upper half."""
    fh = h - 2 * pad
    fw = w - 2 * pad
    depth = fh * 0.1
    return (
        pill(pad, pad + depth, fw, fh - depth, edge)
        + pill(pad, pad, fw, fh - depth, f"url(#{grad})", "#ffffff", 2.5, 'stroke-opacity="0.55"')
        + pill(pad + fh * 0.22, pad + fh * 0.08, fw - fh * 0.44, fh * 0.36, "url(#gloss)")
    )


def coin(cx, cy, r, tilt=1.0):
    """A gold coin seen face-on (tilt 1) or flattened (tilt < 1) with an embossed star."""
    ry = r * tilt
    t = (f'<g transform="translate({cx},{cy}) scale(1,{tilt})">'
         f'<circle r="{r}" cy="{r * 0.12 / max(tilt, 0.2)}" fill="#a35f00"/>'
         f'<circle r="{r}" fill="url(#gold)" stroke="#b06a00" stroke-width="{r * 0.08}"/>'
         f'<circle r="{r * 0.72}" fill="none" stroke="#c98400" stroke-width="{r * 0.08}"/>'
         f'<path d="{star_path(0, 0, r * 0.5, r * 0.22)}" fill="#fff4b8" stroke="#d99000" '
         f'stroke-width="{r * 0.05}"/>'
         f'<ellipse cx="{-r * 0.3}" cy="{-r * 0.45}" rx="{r * 0.3}" ry="{r * 0.12}" '
         f'fill="#ffffff" opacity="0.7" transform="rotate(-30 {-r * 0.3} {-r * 0.45})"/></g>')
    del ry
    return t


SECTOR_COLOURS = ["#8e44ff", "#ff4fa3", "#ffb400", "#18c1d6", "#ff6a2b", "#3d7bff"]


def wheel(cx, cy, r, sectors=12, bulbs=16, with_pointer=True):
    """A complete small prize wheel: coloured sectors, gold rim with bulbs, hub and pointer."""
    parts = []
    step = 360 / sectors
    for i in range(sectors):
        a0 = math.radians(-90 + i * step)
        a1 = math.radians(-90 + (i + 1) * step)
        x0, y0 = cx + r * math.cos(a0), cy + r * math.sin(a0)
        x1, y1 = cx + r * math.cos(a1), cy + r * math.sin(a1)
        colour = SECTOR_COLOURS[i % len(SECTOR_COLOURS)]
        parts.append(f'<path d="M{cx},{cy} L{x0:.2f},{y0:.2f} A{r},{r} 0 0 1 {x1:.2f},{y1:.2f} Z" '
                     f'fill="{colour}" stroke="#ffffff" stroke-width="{r * 0.015}" '
                     'stroke-opacity="0.6"/>')
        am = math.radians(-90 + (i + 0.5) * step)
        parts.append(f'<circle cx="{cx + r * 0.68 * math.cos(am):.2f}" '
                     f'cy="{cy + r * 0.68 * math.sin(am):.2f}" r="{r * 0.06}" fill="#ffffff" '
                     'opacity="0.85"/>')
    parts.append(f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="url(#softGlow)" opacity="0.5"/>')
    parts.append(f'<circle cx="{cx}" cy="{cy}" r="{r * 1.06}" fill="none" stroke="url(#gold)" '
                 f'stroke-width="{r * 0.14}"/>')
    parts.append(f'<circle cx="{cx}" cy="{cy}" r="{r * 1.13}" fill="none" stroke="#b06a00" '
                 f'stroke-width="{r * 0.02}"/>')
    for i in range(bulbs):
        a = math.radians(i * 360 / bulbs)
        bx, by = cx + r * 1.06 * math.cos(a), cy + r * 1.06 * math.sin(a)
        parts.append(f'<circle cx="{bx:.2f}" cy="{by:.2f}" r="{r * 0.045}" fill="url(#bulbOn)" '
                     'stroke="#c98400" stroke-width="0.8"/>')
    parts.append(f'<circle cx="{cx}" cy="{cy}" r="{r * 0.2}" fill="url(#gold)" '
                 f'stroke="#b06a00" stroke-width="{r * 0.03}"/>')
    parts.append(f'<path d="{star_path(cx, cy, r * 0.12, r * 0.05)}" fill="#fff6c2"/>')
    if with_pointer:
        parts.append(pointer_shape(cx, cy - r * 1.12, r * 0.16))
    return "".join(parts)


def pointer_shape(cx, tip_y, size):
    """A red pointer whose tip is at (cx, tip_y) and whose round head sits above it."""
    s = size
    reach = s * 2.3  # from the head's centre down to the tip
    head_y = tip_y - reach
    # the straight sides meet the round head at its tangent points, so the outline is smooth
    phi = math.acos(s / reach)
    tx, ty = s * math.sin(phi), head_y + s * math.cos(phi)
    d = (f"M{cx},{tip_y} L{cx - tx:.2f},{ty:.2f} A{s},{s} 0 1 1 {cx + tx:.2f},{ty:.2f} Z")
    # a dark rim outside the gold edge keeps the pointer clear of the gold rim it points over
    return (f'<g filter="url(#shadow)"><path d="{d}" fill="none" stroke="#2e1260" '
            f'stroke-width="{s * 0.34}" stroke-linejoin="round"/>'
            f'<path d="{d}" fill="url(#red)" stroke="url(#gold)" '
            f'stroke-width="{s * 0.18}" stroke-linejoin="round"/>'
            f'<circle cx="{cx}" cy="{head_y}" r="{s * 0.38}" fill="url(#gold)" stroke="#b06a00" '
            f'stroke-width="{s * 0.06}"/>'
            f'<ellipse cx="{cx - s * 0.35}" cy="{head_y - s * 0.45}" rx="{s * 0.3}" '
            f'ry="{s * 0.14}" fill="#ffffff" opacity="0.6" '
            f'transform="rotate(-35 {cx - s * 0.35} {head_y - s * 0.45})"/></g>')


def chest(state, ox=0, oy=0, scale=1.0):
    """A treasure chest in a 256x256 box: 'closed', 'empty' (open) or 'full' (open, coins)."""
    p = [f'<g transform="translate({ox},{oy}) scale({scale})">']
    p.append('<ellipse cx="128" cy="222" rx="100" ry="14" fill="#1a0440" opacity="0.35"/>')
    if state == "full":
        # glow and rays fade out before the edge of the picture
        p.append('<defs><radialGradient id="rayFade" gradientUnits="userSpaceOnUse" cx="128" '
                 'cy="110" r="106"><stop offset="0.35" stop-color="#fff6b8" stop-opacity="0.95"/>'
                 '<stop offset="1" stop-color="#fff3a0" stop-opacity="0"/></radialGradient></defs>')
        p.append('<circle cx="128" cy="100" r="104" fill="url(#glow)"/>')
        for i in range(12):
            a = math.radians(-90 + (i - 5.5) * 15)
            x1, y1 = 128 + 40 * math.cos(a), 110 + 40 * math.sin(a)
            x2, y2 = 128 + 106 * math.cos(a - 0.07), 110 + 106 * math.sin(a - 0.07)
            x3, y3 = 128 + 106 * math.cos(a + 0.07), 110 + 106 * math.sin(a + 0.07)
            p.append(f'<path d="M{x1:.1f},{y1:.1f} L{x2:.1f},{y2:.1f} L{x3:.1f},{y3:.1f} Z" '
                     'fill="url(#rayFade)"/>')
    if state in ("empty", "full"):
        # open lid, seen from the inside, tipped back behind the box
        p.append('<path d="M38,118 L50,44 C70,26 186,26 206,44 L218,118 Z" fill="url(#woodDark)" '
                 'stroke="#2e1203" stroke-width="4" stroke-linejoin="round"/>')
        p.append('<path d="M50,44 C70,26 186,26 206,44 L209,58 C186,42 70,42 47,58 Z" '
                 'fill="url(#gold)" stroke="#8a5200" stroke-width="2"/>')
        p.append('<path d="M62,112 L70,50 L86,46 L80,114 Z M194,112 L186,50 L170,46 L176,114 Z" '
                 'fill="url(#gold)" stroke="#8a5200" stroke-width="2" opacity="0.9"/>')
        # the dark opening of the box
        p.append('<path d="M36,126 L48,106 H208 L220,126 Z" fill="#2a0e02" stroke="#2e1203" '
                 'stroke-width="4" stroke-linejoin="round"/>')
        if state == "full":
            rng = random.Random(7)
            mound = []
            for row, (y, span, count) in enumerate([(118, 80, 9), (106, 66, 7), (95, 48, 5),
                                                    (86, 28, 3)]):
                for k in range(count):
                    x = 128 - span + k * (2 * span / max(count - 1, 1)) + rng.uniform(-4, 4)
                    mound.append(coin(round(x, 1), y + rng.uniform(-3, 3), 17, 0.45 + 0.1 * row))
            p.extend(mound)
            p.append(f'<g transform="rotate(-18 86 74)">{coin(86, 74, 18, 1)}</g>')
            p.append(f'<g transform="rotate(14 176 80)">{coin(176, 80, 15, 0.8)}</g>')
            p.append(gem(128, 70, 16))
            for x, y, r in [(60, 60, 10), (200, 50, 12), (150, 36, 8), (40, 100, 7), (222, 96, 8)]:
                p.append(sparkle(x, y, r))
    # box body
    p.append('<rect x="36" y="122" width="184" height="94" rx="10" fill="url(#wood)" '
             'stroke="#3d1a05" stroke-width="4"/>')
    p.append('<path d="M40,154 H216 M40,186 H216" stroke="#6b3410" stroke-width="3" opacity="0.7"/>')
    p.append('<rect x="40" y="126" width="176" height="10" rx="4" fill="#ffffff" opacity="0.12"/>')
    if state == "closed":
        p.append('<path d="M36,126 V94 C36,56 78,42 128,42 C178,42 220,56 220,94 V126 Z" '
                 'fill="url(#wood)" stroke="#3d1a05" stroke-width="4" stroke-linejoin="round"/>')
        p.append('<path d="M48,96 C50,66 84,54 128,54 C172,54 206,66 208,96" fill="none" '
                 'stroke="#6b3410" stroke-width="3" opacity="0.7"/>')
        p.append('<path d="M58,70 C74,56 104,50 128,50" fill="none" stroke="#ffffff" '
                 'stroke-width="6" stroke-linecap="round" opacity="0.25"/>')
        p.append('<path d="M62,126 V58 Q70,52 78,49 V126 Z M194,126 V58 Q186,52 178,49 V126 Z" '
                 'fill="url(#gold)" stroke="#8a5200" stroke-width="2"/>')
    # gold bands on the body and the seam
    p.append('<rect x="62" y="122" width="16" height="94" fill="url(#gold)" stroke="#8a5200" '
             'stroke-width="2"/>')
    p.append('<rect x="178" y="122" width="16" height="94" fill="url(#gold)" stroke="#8a5200" '
             'stroke-width="2"/>')
    p.append('<rect x="32" y="116" width="192" height="14" rx="5" fill="url(#gold)" '
             'stroke="#8a5200" stroke-width="2"/>')
    for x in (70, 186):
        for y in (146, 176, 204):
            p.append(f'<circle cx="{x}" cy="{y}" r="2.6" fill="#8a5200"/>')
    # lock plate
    if state == "closed":
        p.append('<rect x="108" y="106" width="40" height="46" rx="8" fill="url(#gold)" '
                 'stroke="#8a5200" stroke-width="3"/>')
        p.append('<circle cx="128" cy="124" r="6" fill="#3d1a05"/>'
                 '<path d="M125,126 L123,140 H133 L131,126 Z" fill="#3d1a05"/>')
    else:
        p.append('<rect x="110" y="128" width="36" height="30" rx="7" fill="url(#gold)" '
                 'stroke="#8a5200" stroke-width="3"/>')
        p.append('<circle cx="128" cy="141" r="5" fill="#3d1a05"/>')
    p.append('</g>')
    return "".join(p)


def gem(cx, cy, r):
    """A blue faceted gem standing for a free spin."""
    d = (f"M{cx - r},{cy - r * 0.3} L{cx - r * 0.5},{cy - r * 0.9} H{cx + r * 0.5} "
         f"L{cx + r},{cy - r * 0.3} L{cx},{cy + r} Z")
    facets = (f"M{cx - r},{cy - r * 0.3} H{cx + r} M{cx - r * 0.5},{cy - r * 0.9} "
              f"L{cx - r * 0.25},{cy - r * 0.3} L{cx},{cy + r} L{cx + r * 0.25},{cy - r * 0.3} "
              f"L{cx + r * 0.5},{cy - r * 0.9}")
    return (f'<path d="{d}" fill="url(#blue)" stroke="#0d3d99" stroke-width="2" '
            'stroke-linejoin="round"/>'
            f'<path d="{facets}" fill="none" stroke="#d6f1ff" stroke-width="1.5" opacity="0.8"/>')


def backdrop_disk(size, colour="#ffffff"):
    c = size / 2
    return (f'<circle cx="{c}" cy="{c}" r="{c * 0.96}" fill="{colour}" opacity="0.10"/>'
            f'<circle cx="{c}" cy="{c}" r="{c * 0.78}" fill="{colour}" opacity="0.08"/>'
            f'<circle cx="{c}" cy="{c * 0.95}" r="{c * 0.7}" fill="url(#softGlow)"/>')


# ---------------------------------------------------------------- the game screen

@picture("background", 540, 960)
def background():
    defs = (vgrad("bg", (0, "#5a1fb8"), (0.45, "#3a0f86"), (1, "#1b0548"))
            + rgrad("bgGlow", (0, "#c58bff", 0.55), (1, "#8a3cff", 0), cy=0.4, r=0.55)
            + '<linearGradient id="bgFoot" x1="0" y1="0" x2="0" y2="1">'
            '<stop offset="0" stop-color="#12032f" stop-opacity="0"/>'
            '<stop offset="1" stop-color="#12032f" stop-opacity="0.5"/></linearGradient>')
    rays = []
    for i in range(24):
        a0 = math.radians(i * 15)
        a1 = math.radians(i * 15 + 7.5)
        x0, y0 = 270 + 900 * math.cos(a0), 430 + 900 * math.sin(a0)
        x1, y1 = 270 + 900 * math.cos(a1), 430 + 900 * math.sin(a1)
        rays.append(f"M270,430 L{x0:.0f},{y0:.0f} L{x1:.0f},{y1:.0f} Z")
    rng = random.Random(42)
    confetti = []
    colours = ["#ffd84d", "#ff7ccf", "#7fd3ff", "#7df59a", "#ffffff"]
    for _ in range(70):
        x, y = rng.uniform(0, 540), rng.uniform(0, 960)
        colour = rng.choice(colours)
        opacity = rng.uniform(0.10, 0.28)
        kind = rng.random()
        if kind < 0.45:
            w, h = rng.uniform(5, 10), rng.uniform(10, 18)
            confetti.append(f'<rect x="{x:.0f}" y="{y:.0f}" width="{w:.1f}" height="{h:.1f}" '
                            f'rx="2" fill="{colour}" opacity="{opacity:.2f}" '
                            f'transform="rotate({rng.uniform(0, 180):.0f} {x:.0f} {y:.0f})"/>')
        elif kind < 0.75:
            confetti.append(f'<circle cx="{x:.0f}" cy="{y:.0f}" r="{rng.uniform(2, 5):.1f}" '
                            f'fill="{colour}" opacity="{opacity:.2f}"/>')
        else:
            confetti.append(sparkle(round(x), round(y), round(rng.uniform(5, 11), 1), colour,
                                    round(opacity + 0.1, 2)))
    body = ('<rect width="540" height="960" fill="url(#bg)"/>'
            f'<path d="{" ".join(rays)}" fill="#ffffff" opacity="0.03"/>'
            '<rect width="540" height="960" fill="url(#bgGlow)"/>'
            + "".join(confetti)
            + '<rect y="760" width="540" height="200" fill="url(#bgFoot)"/>')
    return svg(540, 960, body, defs)


@picture("logo", 440, 140)
def logo():
    def layered(text, x, y, size, fill, spacing):
        common = f'x="{x}" y="{y}" font-size="{size}" {FONT} text-anchor="middle" ' \
                 f'letter-spacing="{spacing}"'
        return (f'<text {common} fill="#1a0440" opacity="0.5" transform="translate(0,6)" '
                f'stroke="#1a0440" stroke-width="{size * 0.2}" stroke-linejoin="round">{text}</text>'
                f'<text {common} fill="{OUTLINE}" stroke="{OUTLINE}" stroke-width="{size * 0.2}" '
                f'stroke-linejoin="round">{text}</text>'
                f'<text {common} fill="{fill}" stroke="#ffffff" stroke-width="{size * 0.03}" '
                f'stroke-linejoin="round">{text}</text>')

    defs = (vgrad("logoGold", (0, "#fffbe0"), (0.45, "#ffd84d"), (0.55, "#ffb700"),
                  (1, "#ff8a00"))
            + vgrad("logoPink", (0, "#ffffff"), (0.6, "#ffd1f0"), (1, "#ff8fd6")))
    body = (layered("PELKO", 220, 50, 46, "url(#logoPink)", 14)
            + layered("SPIN", 220, 128, 92, "url(#logoGold)", 10)
            + sparkle(58, 34, 16, "#fff6c2") + sparkle(384, 30, 12, "#fff6c2")
            + sparkle(404, 70, 7, "#ffffff") + sparkle(36, 74, 7, "#ffffff"))
    return svg(440, 140, body, defs)


@picture("wheel_rim", 500, 500)
def wheel_rim():
    c = 250
    parts = [
        f'<circle cx="{c}" cy="{c + 2}" r="234" fill="none" stroke="#1a0440" stroke-width="30" '
        'opacity="0.35"/>',
        f'<circle cx="{c}" cy="{c}" r="234" fill="none" stroke="url(#goldEdge)" '
        'stroke-width="30"/>',
        f'<circle cx="{c}" cy="{c}" r="234" fill="none" stroke="url(#gold)" stroke-width="24"/>',
        f'<circle cx="{c}" cy="{c}" r="221.5" fill="none" stroke="#8a5200" stroke-width="3"/>',
        f'<circle cx="{c}" cy="{c}" r="246.5" fill="none" stroke="#8a5200" stroke-width="3"/>',
        f'<circle cx="{c}" cy="{c}" r="240" fill="none" stroke="#ffffff" stroke-width="2" '
        'opacity="0.5"/>',
    ]
    for i in range(24):
        a = math.radians(i * 15)
        bx, by = c + 234 * math.cos(a), c + 234 * math.sin(a)
        if i % 2 == 0:
            parts.append(f'<circle cx="{bx:.2f}" cy="{by:.2f}" r="14" fill="url(#bulbHalo)"/>')
            parts.append(f'<circle cx="{bx:.2f}" cy="{by:.2f}" r="8" fill="url(#bulbOn)" '
                         'stroke="#b06a00" stroke-width="1.5"/>')
        else:
            parts.append(f'<circle cx="{bx:.2f}" cy="{by:.2f}" r="6" fill="#fff0c0" '
                         'stroke="#b06a00" stroke-width="1.5"/>')
        parts.append(f'<circle cx="{bx - 2:.2f}" cy="{by - 2:.2f}" r="2" fill="#ffffff"/>')
    return svg(500, 500, "".join(parts))


@picture("wheel_hub", 110, 110)
def wheel_hub():
    body = ('<g filter="url(#shadow)">'
            '<circle cx="55" cy="53" r="44" fill="url(#goldEdge)"/>'
            '<circle cx="55" cy="53" r="40" fill="url(#gold)" stroke="#8a5200" stroke-width="2"/>'
            '<circle cx="55" cy="53" r="30" fill="url(#purple)" stroke="#fff0c0" '
            'stroke-width="3"/>'
            f'<path d="{star_path(55, 54, 20, 8.5)}" fill="url(#gold)" stroke="#8a5200" '
            'stroke-width="1.5"/>'
            '<ellipse cx="44" cy="32" rx="14" ry="6" fill="#ffffff" opacity="0.55" '
            'transform="rotate(-25 44 32)"/></g>')
    return svg(110, 110, body)


@picture("pointer", 70, 90)
def pointer():
    return svg(70, 90, pointer_shape(35, 84, 24))


@picture("spin_button", 260, 96)
def spin_button():
    return svg(260, 96, f'<g filter="url(#shadow)">{glossy_pill(260, 92, "orange", "#a33c00", 6)}'
                        '</g>')


for _name, _grad, _edge in [("button_green", "green", "#0b6b2f"),
                            ("button_blue", "blue", "#0c3b8f"),
                            ("button_red", "red", "#7f0c1d")]:
    picture(_name, 220, 80)(
        lambda g=_grad, e=_edge: svg(220, 80, f'<g filter="url(#shadow)">'
                                             f'{glossy_pill(220, 76, g, e, 5)}</g>'))


@picture("panel", 480, 560)
def panel():
    defs = vgrad("panelFace", (0, "#ffffff"), (1, "#ece3ff"))
    body = ('<g filter="url(#bigShadow)">'
            '<rect x="8" y="6" width="464" height="536" rx="36" fill="url(#purple)"/>'
            '<rect x="16" y="14" width="448" height="520" rx="30" fill="url(#panelFace)"/>'
            '</g>'
            '<rect x="16" y="14" width="448" height="520" rx="30" fill="none" stroke="#ffd84d" '
            'stroke-width="3" opacity="0.9"/>'
            '<rect x="40" y="24" width="400" height="22" rx="11" fill="#ffffff" opacity="0.8"/>')
    return svg(480, 560, body, defs)


@picture("dim_loader", 128, 128)
def dim_loader():
    body = ('<circle cx="64" cy="64" r="52" fill="none" stroke="#ffd84d" stroke-width="18" '
            'opacity="0.35" filter="url(#blur4)"/>'
            '<circle cx="64" cy="64" r="52" fill="none" stroke="url(#gold)" stroke-width="14"/>'
            '<circle cx="64" cy="64" r="58" fill="none" stroke="#ffffff" stroke-width="1.5" '
            'opacity="0.6"/>'
            '<circle cx="64" cy="64" r="46" fill="none" stroke="#ffffff" stroke-width="1.5" '
            'opacity="0.6"/>')
    return svg(128, 128, body)


@picture("circle_loader", 64, 64)
def circle_loader():
    parts = []
    segments = 12
    for i in range(segments):
        a = math.radians(-90 + i * 360 / segments)
        x, y = 32 + 22 * math.cos(a), 32 + 22 * math.sin(a)
        opacity = 0.15 + 0.85 * (i + 1) / segments
        parts.append(f'<circle cx="{x:.2f}" cy="{y:.2f}" r="{2.5 + 3 * (i + 1) / segments:.2f}" '
                     f'fill="#ffffff" opacity="{opacity:.2f}"/>')
    return svg(64, 64, "".join(parts))


@picture("star_on", 72, 72)
def star_on():
    body = (f'<g filter="url(#shadow)"><path d="{star_path(36, 38, 32, 14)}" fill="url(#gold)" '
            'stroke="#b06a00" stroke-width="3" stroke-linejoin="round"/>'
            f'<path d="{star_path(36, 38, 18, 8)}" fill="#fff6c2" opacity="0.55"/></g>'
            + sparkle(20, 18, 6))
    return svg(72, 72, body)


@picture("star_off", 72, 72)
def star_off():
    body = (f'<path d="{star_path(36, 38, 32, 14)}" fill="#ffffff" fill-opacity="0.25" '
            'stroke="#7a62b3" stroke-width="3" stroke-linejoin="round"/>')
    return svg(72, 72, body)


@picture("toast_bg", 440, 80)
def toast_bg():
    return svg(440, 80, '<rect x="2" y="2" width="436" height="76" rx="38" fill="#140630" '
                        'fill-opacity="0.86" stroke="#ffffff" stroke-opacity="0.18" '
                        'stroke-width="2"/>')


@picture("play_now", 300, 110)
def play_now():
    body = ('<g filter="url(#shadow)">' + glossy_pill(300, 100, "green", "#0b6b2f", 6)
            + '</g>'
            f'<text x="150" y="66" font-size="40" {FONT} text-anchor="middle" letter-spacing="2" '
            'fill="#0b5a27" stroke="#0b5a27" stroke-width="8" stroke-linejoin="round">PLAY NOW'
            '</text>'
            f'<text x="150" y="66" font-size="40" {FONT} text-anchor="middle" letter-spacing="2" '
            'fill="#ffffff">PLAY NOW</text>'
            + sparkle(34, 22, 9, "#fff6c2") + sparkle(270, 80, 7, "#fff6c2"))
    return svg(300, 110, body)


@picture("dot_active", 24, 24)
def dot_active():
    return svg(24, 24, '<circle cx="12" cy="12" r="9" fill="url(#gold)" stroke="#ffffff" '
                       'stroke-width="2"/>')


@picture("dot_inactive", 24, 24)
def dot_inactive():
    return svg(24, 24, '<circle cx="12" cy="12" r="7" fill="#ffffff" opacity="0.35"/>')


# ---------------------------------------------------------------- chests

for _state, _name in [("closed", "chest_closed"), ("empty", "chest_empty"),
                      ("full", "chest_full")]:
    picture(_name, 256, 256)(lambda s=_state: svg(256, 256, chest(s)))


# ---------------------------------------------------------------- icons (96x96)

WHITE = 'fill="#ffffff"'


def stroke(width):
    return (f'fill="none" stroke="#ffffff" stroke-width="{width}" stroke-linecap="round" '
            'stroke-linejoin="round"')


def icon(body):
    return svg(96, 96, f'<g filter="url(#shadow)">{body}</g>')


def person(cx, top, scale=1.0, fill=WHITE):
    s = scale
    return (f'<circle cx="{cx}" cy="{top + 14 * s}" r="{14 * s}" {fill}/>'
            f'<path d="M{cx - 27 * s},{top + 62 * s} C{cx - 27 * s},{top + 40 * s} '
            f'{cx - 14 * s},{top + 33 * s} {cx},{top + 33 * s} C{cx + 14 * s},{top + 33 * s} '
            f'{cx + 27 * s},{top + 40 * s} {cx + 27 * s},{top + 62 * s} Z" {fill}/>')


ICONS = {
    "icon_profile": lambda: person(48, 14, 1.15),
    "icon_winners": lambda: (
        '<path d="M30,26 C14,26 14,50 34,52 M66,26 C82,26 82,50 62,52" fill="none" '
        'stroke="#d99000" stroke-width="6" stroke-linecap="round"/>'
        '<path d="M26,14 H70 V36 C70,52 60,62 48,62 C36,62 26,52 26,36 Z" fill="url(#gold)" '
        'stroke="#b06a00" stroke-width="3" stroke-linejoin="round"/>'
        '<rect x="43" y="60" width="10" height="12" fill="url(#gold)" stroke="#b06a00" '
        'stroke-width="2"/>'
        '<rect x="28" y="70" width="40" height="14" rx="4" fill="url(#purple)" stroke="#b06a00" '
        'stroke-width="3"/>'
        f'<path d="{star_path(48, 36, 12, 5)}" fill="#fff6c2"/>'
        '<path d="M32,20 V34" stroke="#ffffff" stroke-width="4" stroke-linecap="round" '
        'opacity="0.6"/>'),
    "icon_share": lambda: (
        f'<path d="M68,24 L28,48 L68,72" {stroke(7)}/>'
        f'<circle cx="68" cy="24" r="12" {WHITE}/><circle cx="28" cy="48" r="12" {WHITE}/>'
        f'<circle cx="68" cy="72" r="12" {WHITE}/>'),
    "icon_screenshot": lambda: (
        '<path fill-rule="evenodd" fill="#ffffff" d="M22,30 H34 L40,20 H56 L62,30 H74 '
        'Q84,30 84,40 V70 Q84,80 74,80 H22 Q12,80 12,70 V40 Q12,30 22,30 Z '
        f'{circle_d(48, 54, 17)}"/>'
        f'<circle cx="48" cy="54" r="10" {WHITE}/><circle cx="72" cy="41" r="3.5" '
        'fill="#5a1fb8"/>'),
    "icon_social": lambda: (
        f'<g opacity="0.75">{person(64, 18, 0.8)}</g>'
        f'<g>{person(38, 26, 0.95)}</g>'),
    "icon_tasks": lambda: (
        f'<rect x="18" y="16" width="60" height="70" rx="10" {stroke(7)}/>'
        f'<rect x="36" y="10" width="24" height="14" rx="5" {WHITE}/>'
        f'<path d="M30,44 L36,50 L46,38 M30,66 L36,72 L46,60" {stroke(6)}/>'
        f'<path d="M54,45 H66 M54,67 H66" {stroke(6)}/>'),
    "icon_leaderboard": lambda: (
        f'<rect x="14" y="52" width="22" height="32" rx="4" {WHITE} opacity="0.85"/>'
        f'<rect x="37" y="38" width="22" height="46" rx="4" {WHITE}/>'
        f'<rect x="60" y="60" width="22" height="24" rx="4" {WHITE} opacity="0.7"/>'
        f'<path d="{star_path(48, 22, 13, 5.5)}" fill="url(#gold)" stroke="#b06a00" '
        'stroke-width="2"/>'),
    "icon_video": lambda: (
        '<circle cx="48" cy="48" r="38" fill="url(#magenta)" stroke="#ffffff" stroke-width="5"/>'
        '<path d="M40,30 L66,48 L40,66 Z" fill="#ffffff" stroke="#ffffff" stroke-width="4" '
        'stroke-linejoin="round"/>'
        '<ellipse cx="36" cy="26" rx="14" ry="6" fill="#ffffff" opacity="0.35" '
        'transform="rotate(-30 36 26)"/>'),
    "icon_offerwall": lambda: (
        '<rect x="16" y="44" width="64" height="40" rx="6" fill="url(#magenta)" '
        'stroke="#8c0a4a" stroke-width="3"/>'
        '<rect x="12" y="32" width="72" height="16" rx="5" fill="url(#magenta)" '
        'stroke="#8c0a4a" stroke-width="3"/>'
        '<rect x="41" y="32" width="14" height="52" fill="url(#gold)" stroke="#b06a00" '
        'stroke-width="2"/>'
        '<path d="M48,32 C36,10 18,18 30,30 Z M48,32 C60,10 78,18 66,30 Z" fill="url(#gold)" '
        'stroke="#b06a00" stroke-width="3" stroke-linejoin="round"/>'),
    "icon_rate": lambda: (
        f'<path d="{star_path(48, 50, 40, 17)}" fill="url(#gold)" stroke="#b06a00" '
        'stroke-width="3" stroke-linejoin="round"/>'
        f'<path d="{star_path(48, 50, 22, 10)}" fill="#fff6c2" opacity="0.5"/>'),
    "icon_close": lambda: f'<path d="M26,26 L70,70 M70,26 L26,70" {stroke(11)}/>',
    "icon_back": lambda: f'<path d="M74,48 H24 M44,26 L22,48 L44,70" {stroke(10)}/>',
    "icon_coin": lambda: coin(48, 46, 38),
    "icon_install": lambda: (
        '<circle cx="48" cy="48" r="38" fill="url(#greenIcon)" stroke="#ffffff" stroke-width="5"/>'
        f'<path d="M48,24 V56 M34,44 L48,58 L62,44 M30,68 H66" {stroke(7)}/>'),
    "icon_permission": lambda: (
        '<path d="M10,26 Q10,18 18,18 H38 L46,26 H78 Q86,26 86,34 V74 Q86,82 78,82 H18 '
        'Q10,82 10,74 Z" fill="url(#gold)" stroke="#8a5200" stroke-width="4.5" '
        'stroke-linejoin="round"/>'
        '<path d="M10,38 H86" stroke="#b06a00" stroke-width="2" opacity="0.6"/>'
        '<path d="M56,56 V50 A10,10 0 0 1 76,50 V56" fill="none" stroke="#3a0d80" '
        'stroke-width="5"/>'
        '<rect x="50" y="55" width="32" height="26" rx="5" fill="url(#purple)" '
        'stroke="#ffffff" stroke-width="2.5"/>'
        '<circle cx="66" cy="66" r="3.5" fill="#ffffff"/><rect x="64.5" y="67" width="3" '
        'height="8" fill="#ffffff"/>'),
    "icon_signup": lambda: (
        person(38, 16, 1.05, 'fill="url(#blueIcon)" stroke="#ffffff" stroke-width="3"')
        + '<circle cx="70" cy="66" r="17" fill="url(#greenIcon)" stroke="#ffffff" stroke-width="3"/>'
        + '<path d="M70,57 V75 M61,66 H79" stroke="#ffffff" stroke-width="5" '
        'stroke-linecap="round"/>'),
    "icon_help": lambda: (
        f'<circle cx="48" cy="48" r="36" {stroke(7)}/>'
        f'<path d="M36,38 C36,24 60,24 60,38 C60,48 48,48 48,58" {stroke(8)}/>'
        f'<circle cx="48" cy="71" r="5.5" {WHITE}/>'),
    "icon_terms": lambda: (
        f'<path d="M24,12 H58 L74,28 V84 H24 Z" {stroke(7)}/>'
        f'<path d="M56,14 V30 H72" {stroke(5)}/>'
        f'<path d="M36,46 H62 M36,58 H62 M36,70 H52" {stroke(6)}/>'),
    "icon_privacy": lambda: (
        '<path d="M48,10 L80,22 V46 C80,66 66,80 48,88 C30,80 16,66 16,46 V22 Z" '
        'fill="#ffffff" stroke="#ffffff" stroke-width="4" stroke-linejoin="round"/>'
        '<path d="M34,48 L44,58 L62,38" fill="none" stroke="#5a1fb8" stroke-width="8" '
        'stroke-linecap="round" stroke-linejoin="round"/>'),
}

for _name, _draw in ICONS.items():
    picture(_name, 96, 96)(lambda d=_draw: icon(d()))


# ---------------------------------------------------------------- avatars and app marks

@picture("avatar_default", 128, 128)
def avatar_default():
    defs = vgrad("avatarBg", (0, "#d9c6ff"), (1, "#8e5cf0"))
    body = ('<clipPath id="round"><circle cx="64" cy="64" r="58"/></clipPath>'
            '<circle cx="64" cy="64" r="58" fill="url(#avatarBg)"/>'
            f'<g clip-path="url(#round)">{person(64, 28, 1.45)}</g>'
            '<circle cx="64" cy="64" r="59" fill="none" stroke="url(#gold)" stroke-width="6"/>')
    return svg(128, 128, body, defs)


@picture("app_icon", 256, 256)
def app_icon():
    defs = vgrad("iconBg", (0, "#7b3cf0"), (1, "#2f0b73"))
    body = ('<rect x="8" y="8" width="240" height="240" rx="54" fill="url(#iconBg)"/>'
            '<rect x="8" y="8" width="240" height="240" rx="54" fill="none" stroke="#ffd84d" '
            'stroke-width="6"/>'
            '<circle cx="128" cy="140" r="100" fill="url(#softGlow)"/>'
            + wheel(128, 142, 76, sectors=12, bulbs=12)
            + sparkle(44, 52, 12, "#fff6c2") + sparkle(214, 206, 10, "#fff6c2"))
    return svg(256, 256, body, defs)


@picture("pelko_app_logo", 160, 160)
def pelko_app_logo():
    defs = vgrad("pelkoBg", (0, "#25e0c4"), (1, "#0a7fa8"))
    body = ('<clipPath id="tile"><rect x="6" y="6" width="148" height="148" rx="40"/></clipPath>'
            '<rect x="6" y="6" width="148" height="148" rx="40" fill="url(#pelkoBg)"/>'
            '<circle cx="124" cy="34" r="44" fill="#ffffff" opacity="0.12" clip-path="url(#tile)"/>'
            '<path d="M52,122 V40 H84 C106,40 118,52 118,70 C118,88 106,100 84,100 H70 V122 Z" '
            'fill="#ffffff"/>'
            '<path d="M70,56 V84 H82 C94,84 100,78 100,70 C100,62 94,56 82,56 Z" '
            'fill="#16a6b6"/>'
            '<circle cx="112" cy="118" r="10" fill="#ffcf33"/>')
    return svg(160, 160, body, defs)


@picture("store_icon", 96, 96)
def store_icon():
    body = ('<g filter="url(#shadow)">'
            '<path d="M34,32 V26 A14,14 0 0 1 62,26 V32" fill="none" stroke="#ffffff" '
            'stroke-width="6" stroke-linecap="round"/>'
            '<path d="M16,32 H80 L76,80 Q75,86 69,86 H27 Q21,86 20,80 Z" fill="url(#green)" '
            'stroke="#ffffff" stroke-width="4" stroke-linejoin="round"/>'
            '<path d="M42,46 L60,58 L42,70 Z" fill="#ffffff" stroke="#ffffff" stroke-width="3" '
            'stroke-linejoin="round"/></g>')
    return svg(96, 96, body)


# ---------------------------------------------------------------- onboarding illustrations (420)

def turn_arrow(cx, cy, r, start_deg, end_deg):
    """A curved arrow along a circle, pointing clockwise, to show the wheel turning."""
    def at(deg, radius=r):
        a = math.radians(deg)
        return cx + radius * math.cos(a), cy + radius * math.sin(a)

    x0, y0 = at(start_deg)
    x1, y1 = at(end_deg)
    hx, hy = at(end_deg + 9)
    lx, ly = at(end_deg - 3, r - 12)
    ox, oy = at(end_deg - 3, r + 12)
    return (f'<path d="M{x0:.1f},{y0:.1f} A{r},{r} 0 0 1 {x1:.1f},{y1:.1f}" fill="none" '
            'stroke="#ffffff" stroke-width="8" stroke-linecap="round" opacity="0.8"/>'
            f'<path d="M{lx:.1f},{ly:.1f} L{hx:.1f},{hy:.1f} L{ox:.1f},{oy:.1f} Z" '
            'fill="#ffffff" stroke="#ffffff" stroke-width="4" stroke-linejoin="round" '
            'opacity="0.8"/>')


@picture("onboarding_1", 420, 420)
def onboarding_1():
    body = (backdrop_disk(420)
            + f'<g filter="url(#bigShadow)">{wheel(210, 234, 124, sectors=12, bulbs=20)}</g>'
            + turn_arrow(210, 234, 166, 20, 70) + turn_arrow(210, 234, 166, 200, 250)
            + sparkle(66, 86, 18, "#fff6c2") + sparkle(356, 96, 14, "#ffffff")
            + sparkle(52, 320, 10, "#ffffff") + sparkle(372, 352, 12, "#fff6c2"))
    return svg(420, 420, body)


def clock_badge(cx, cy, r):
    return (f'<g filter="url(#shadow)"><circle cx="{cx}" cy="{cy}" r="{r}" fill="url(#blue)" '
            f'stroke="#ffffff" stroke-width="6"/>'
            f'<circle cx="{cx}" cy="{cy}" r="{r * 0.72}" fill="#ffffff"/>'
            + "".join(
                f'<circle cx="{cx + r * 0.58 * math.cos(math.radians(a)):.1f}" '
                f'cy="{cy + r * 0.58 * math.sin(math.radians(a)):.1f}" r="{r * 0.05}" '
                'fill="#1457c9"/>' for a in range(0, 360, 30))
            + f'<path d="M{cx},{cy} V{cy - r * 0.45} M{cx},{cy} L{cx + r * 0.32},{cy + r * 0.12}" '
            f'stroke="#3a0d80" stroke-width="{r * 0.1}" stroke-linecap="round"/>'
            f'<circle cx="{cx}" cy="{cy}" r="{r * 0.08}" fill="#f23b4f"/></g>')


@picture("onboarding_2", 420, 420)
def onboarding_2():
    body = (backdrop_disk(420)
            + chest("full", 40, 70, 1.3)
            + clock_badge(326, 100, 56)
            + f'<g filter="url(#shadow)">{pill(268, 150, 116, 44, "url(#magenta)", "#ffffff", 4)}'
            f'<text x="326" y="182" font-size="28" {FONT} text-anchor="middle" fill="#ffffff">'
            '+1h</text></g>')
    return svg(420, 420, body)


def phone(x, y, w, h):
    return (f'<g filter="url(#bigShadow)"><rect x="{x}" y="{y}" width="{w}" height="{h}" rx="26" '
            f'fill="#1e0a45" stroke="#ffffff" stroke-width="5"/>'
            f'<rect x="{x + 12}" y="{y + 34}" width="{w - 24}" height="{h - 70}" rx="8" '
            'fill="url(#purple)"/>'
            f'<rect x="{x + w / 2 - 20}" y="{y + 14}" width="40" height="8" rx="4" '
            'fill="#ffffff" opacity="0.5"/>'
            f'<circle cx="{x + w / 2}" cy="{y + h - 18}" r="8" fill="#ffffff" opacity="0.5"/></g>')


@picture("onboarding_3", 420, 420)
def onboarding_3():
    clip = (f'<g filter="url(#bigShadow)"><rect x="236" y="150" width="130" height="170" rx="14" '
            'fill="#ffffff" stroke="#c9b8ee" stroke-width="4"/>'
            '<rect x="276" y="138" width="50" height="24" rx="8" fill="url(#gold)" '
            'stroke="#b06a00" stroke-width="3"/></g>')
    for i, y in enumerate((192, 236, 280)):
        done = i < 2
        clip += (f'<rect x="254" y="{y - 14}" width="28" height="28" rx="7" '
                 f'fill="{"url(#green)" if done else "#ece3ff"}" stroke="#8e5cf0" '
                 'stroke-width="2"/>')
        if done:
            clip += (f'<path d="M261,{y} L267,{y + 6} L276,{y - 6}" fill="none" stroke="#ffffff" '
                     'stroke-width="4" stroke-linecap="round" stroke-linejoin="round"/>')
        clip += f'<rect x="292" y="{y - 5}" width="56" height="10" rx="5" fill="#c9b8ee"/>'
    body = (backdrop_disk(420)
            + phone(60, 70, 170, 290)
            + '<circle cx="145" cy="208" r="46" fill="url(#magenta)" stroke="#ffffff" '
            'stroke-width="6"/>'
            + '<path d="M132,184 L170,208 L132,232 Z" fill="#ffffff" stroke="#ffffff" '
            'stroke-width="5" stroke-linejoin="round"/>'
            + '<rect x="88" y="286" width="114" height="10" rx="5" fill="#ffffff" opacity="0.3"/>'
            + '<rect x="88" y="286" width="70" height="10" rx="5" fill="url(#gold)"/>'
            + clip
            + f'<g filter="url(#shadow)">{pill(262, 60, 112, 50, "url(#green)", "#ffffff", 4)}'
            f'<text x="318" y="96" font-size="30" {FONT} text-anchor="middle" fill="#ffffff">+5'
            '</text></g>'
            + gem(254, 86, 14)
            + sparkle(48, 60, 14, "#fff6c2") + sparkle(386, 352, 12, "#ffffff")
            + sparkle(40, 370, 9, "#ffffff"))
    return svg(420, 420, body)


@picture("onboarding_4", 420, 420)
def onboarding_4():
    defs = (vgrad("card", (0, "#ffe27a"), (0.5, "#ffb700"), (1, "#f07800"), x2=1, y2=1)
            + vgrad("card2", (0, "#a46bff"), (1, "#4a16a0"), x2=1, y2=1))
    card = ('<g filter="url(#bigShadow)" transform="rotate(-12 210 190)">'
            '<rect x="96" y="120" width="228" height="144" rx="18" fill="url(#card2)" '
            'transform="translate(22,-26) rotate(8 210 190)" stroke="#ffffff" stroke-width="3" '
            'opacity="0.95"/>'
            '<rect x="96" y="120" width="228" height="144" rx="18" fill="url(#card)" '
            'stroke="#ffffff" stroke-width="4"/>'
            '<rect x="96" y="146" width="228" height="26" fill="#3a0d80" opacity="0.85"/>'
            '<rect x="118" y="190" width="40" height="30" rx="6" fill="#fff3c4" stroke="#c98400" '
            'stroke-width="2"/>'
            '<path d="M118,205 H158 M138,190 V220" stroke="#c98400" stroke-width="2"/>'
            f'<text x="304" y="238" font-size="30" {FONT} text-anchor="end" fill="#ffffff" '
            'stroke="#b35a00" stroke-width="1.5">PREPAID</text>'
            '<rect x="118" y="232" width="70" height="8" rx="4" fill="#ffffff" opacity="0.6"/>'
            '</g>')
    coins = (coin(96, 318, 30, 0.42) + coin(96, 306, 30, 0.42) + coin(96, 294, 30, 0.42)
             + coin(96, 282, 30, 0.42) + coin(148, 326, 30, 0.42) + coin(148, 314, 30, 0.42)
             + coin(320, 300, 34, 1))
    rng = random.Random(3)
    confetti = "".join(
        f'<rect x="{rng.uniform(30, 390):.0f}" y="{rng.uniform(30, 120):.0f}" width="8" '
        f'height="14" rx="2" fill="{rng.choice(SECTOR_COLOURS)}" '
        f'transform="rotate({rng.uniform(0, 180):.0f} 210 80)"/>' for _ in range(16))
    body = (backdrop_disk(420) + '<circle cx="210" cy="200" r="170" fill="url(#glow)" '
            'opacity="0.55"/>' + confetti + card + coins
            + sparkle(70, 120, 16, "#ffffff") + sparkle(360, 150, 12, "#fff6c2")
            + sparkle(250, 360, 10, "#ffffff"))
    return svg(420, 420, body, defs)


# ---------------------------------------------------------------- rendering

def main(argv):
    if len(argv) < 2:
        print("usage: pictures.py OUT_DIR [NAME ...]", file=sys.stderr)
        return 2
    out = pathlib.Path(argv[1])
    out.mkdir(parents=True, exist_ok=True)
    names = argv[2:] or sorted(PICTURES)
    unknown = [n for n in names if n not in PICTURES]
    if unknown:
        print("unknown picture(s): " + ", ".join(unknown), file=sys.stderr)
        return 2
    with tempfile.TemporaryDirectory() as tmp:
        for name in names:
            width, height, draw = PICTURES[name]
            source = pathlib.Path(tmp) / f"{name}.svg"
            source.write_text(draw(), encoding="utf-8")
            target = out / f"{name}.png"
            subprocess.run(["rsvg-convert", "-w", str(width), "-h", str(height), "-o",
                            str(target), str(source)], check=True)
            print(f"{target} {width}x{height}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
