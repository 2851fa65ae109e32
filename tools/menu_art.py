#!/usr/bin/env python3
"""Writes the garage art (src/Game/Resources/menu/*.svg) but the cars'.

Stage pictures use each stage's palette, the colours of its sky, layers and land art. The car
pictures and name plates (che-N, car-name-N) are made from the car specs the game builds its cars
from, by the game's tests: VANTREL_UPDATE_MENU_ART=1 dotnet test tests/Game.Tests --filter MenuArtTests
Run from the repository root: python3 tools/menu_art.py
"""
import math
import os
import re

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
GAME = os.path.join(ROOT, "src/Game/Resources/game")
# MENU_ART_OUT: write elsewhere (the tests compare that with the files here).
OUT = os.environ.get("MENU_ART_OUT") or os.path.join(ROOT, "src/Game/Resources/menu")
INK = "#2B2B33"


def write(name, w, h, body):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".svg"), "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w:g}" height="{h:g}" viewBox="0 0 {w:g} {h:g}">\n{body}\n</svg>\n')


def text(x, y, s, size, fill="#FFFFFF", anchor="middle", rim=None):
    """No lettering in the art: the garage writes the words over it as texts, in the player's language
    (ArtCaption), so the labels passed here only say what each picture is for."""
    return ""


def button(name, w, h, base, light, shade, label, size):
    r = min(22, h * 0.3)
    b = (f'<rect x="2" y="2" width="{w-4}" height="{h-4}" rx="{r}" fill="{shade}"/>'
         f'<rect x="2" y="2" width="{w-4}" height="{h-12}" rx="{r}" fill="{base}"/>'
         f'<rect x="{r*0.7:g}" y="8" width="{w*0.62:g}" height="{h*0.2:g}" rx="{h*0.1:g}" fill="{light}" opacity="0.85"/>'
         f'<rect x="2" y="2" width="{w-4}" height="{h-4}" rx="{r}" fill="none" stroke="{INK}" stroke-width="4"/>')
    if label:
        b += text(w / 2, (h - 8) / 2 + size * 0.36, label, size)
    write(name, w, h, b)


GREEN = ("#5BC236", "#8BE364", "#3E9A22")
ORANGE = ("#F59A2C", "#FFC572", "#C8701A")
BLUE = ("#3E8FE0", "#82BFF5", "#2A68AA")
GREY = ("#8C8F9C", "#B6B9C4", "#666975")


def ui():
    button("btn-start", 300, 96, *GREEN, "START", 40)
    button("btn-buy", 300, 96, *ORANGE, "BUY", 40)
    button("btn-soon", 300, 96, *GREY, "SOON", 36)
    button("btn-upgrade", 260, 84, *GREEN, "UPGRADE", 32)
    button("btn-unlock", 260, 84, *ORANGE, "UNLOCK", 32)
    button("btn-claim", 124, 62, *GREEN, "CLAIM", 24)
    button("btn-go", 124, 62, *BLUE, "GO", 28)
    button("btn-ok", 200, 72, *GREEN, "OK", 32)

    # Back: a blue button with a chunky left arrow.
    b = (f'<rect x="2" y="2" width="92" height="64" rx="20" fill="{BLUE[2]}"/><rect x="2" y="2" width="92" height="56" rx="20" fill="{BLUE[0]}"/>'
         f'<rect x="14" y="8" width="50" height="12" rx="6" fill="{BLUE[1]}" opacity="0.85"/>'
         f'<rect x="2" y="2" width="92" height="64" rx="20" fill="none" stroke="{INK}" stroke-width="4"/>'
         f'<path d="M26 31 L46 15 L46 24 L70 24 L70 38 L46 38 L46 47 Z" fill="#FFFFFF" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>')
    write("btn-back", 96, 68, b)

    b = (f'<circle cx="20" cy="21" r="17" fill="{GREEN[2]}"/><circle cx="20" cy="19" r="17" fill="{GREEN[0]}"/>'
         f'<circle cx="20" cy="20" r="17" fill="none" stroke="{INK}" stroke-width="3.5"/>'
         f'<path d="M20 10 V30 M10 20 H30" stroke="{INK}" stroke-width="9" stroke-linecap="round"/>'
         f'<path d="M20 10 V30 M10 20 H30" stroke="#FFFFFF" stroke-width="4.5" stroke-linecap="round"/>')
    write("btn-plus", 40, 40, b)

    # Tabs: a muted slate when off, warm yellow when on.
    for name, (base, light, shade) in {"tab-off": ("#5C6C8E", "#7F8FB0", "#43506D"), "tab-on": ("#F7B733", "#FFD97A", "#CC8A1C")}.items():
        b = (f'<rect x="2" y="2" width="160" height="62" rx="18" fill="{shade}"/><rect x="2" y="2" width="160" height="54" rx="18" fill="{base}"/>'
             f'<rect x="14" y="8" width="100" height="10" rx="5" fill="{light}" opacity="0.8"/>'
             f'<rect x="2" y="2" width="160" height="62" rx="18" fill="none" stroke="{INK}" stroke-width="4"/>')
        write(name, 164, 66, b)

    # Sliced frames: border 30 keeps the corners round at any size.
    b = (f'<rect x="2" y="2" width="92" height="92" rx="26" fill="#2F3A55"/><rect x="2" y="2" width="92" height="86" rx="26" fill="#3F4D6E"/>'
         f'<rect x="12" y="8" width="72" height="6" rx="3" fill="#5A6A90"/>'
         f'<rect x="2" y="2" width="92" height="92" rx="26" fill="none" stroke="{INK}" stroke-width="4"/>')
    write("frame", 96, 96, b)
    b = (f'<rect x="2" y="2" width="92" height="92" rx="22" fill="#3A4868"/><rect x="2" y="2" width="92" height="88" rx="22" fill="#52628A"/>'
         f'<rect x="12" y="7" width="72" height="5" rx="2.5" fill="#6F80A8"/>'
         f'<rect x="2" y="2" width="92" height="92" rx="22" fill="none" stroke="{INK}" stroke-width="3.5"/>')
    write("task-box", 96, 96, b)
    b = (f'<rect x="2" y="2" width="92" height="92" rx="20" fill="#263049"/>'
         f'<rect x="2" y="2" width="92" height="92" rx="20" fill="none" stroke="{INK}" stroke-width="3"/>')
    write("attr-row", 96, 96, b)
    b = (f'<rect x="2" y="2" width="96" height="46" rx="21" fill="#1E263A" fill-opacity="0.85"/>'
         f'<rect x="2" y="2" width="96" height="46" rx="21" fill="none" stroke="{INK}" stroke-width="3.5"/>')
    write("pill", 100, 50, b)
    b = (f'<rect x="2" y="2" width="92" height="92" rx="26" fill="#34406A"/><rect x="2" y="2" width="92" height="86" rx="26" fill="#4A5A8C"/>'
         f'<rect x="2" y="2" width="92" height="34" rx="26" fill="#F7B733"/><rect x="2" y="22" width="92" height="14" fill="#F7B733"/>'
         f'<rect x="2" y="2" width="92" height="92" rx="26" fill="none" stroke="{INK}" stroke-width="4"/>')
    write("dialog", 96, 96, b)

    # Icons.
    b = (f'<circle cx="32" cy="34" r="28" fill="#C98A12"/><circle cx="32" cy="31" r="27" fill="#F7C531"/>'
         f'<circle cx="32" cy="31" r="18" fill="none" stroke="#C98A12" stroke-width="4"/>'
         f'<path d="M14 22 A 20 20 0 0 1 28 10" fill="none" stroke="#FFF0A8" stroke-width="5" stroke-linecap="round"/>'
         f'<path d="M32 21 L35 28 L42 29 L37 34 L38 41 L32 37 L26 41 L27 34 L22 29 L29 28 Z" fill="#FFE68A" stroke="#C98A12" stroke-width="2" stroke-linejoin="round"/>'
         f'<circle cx="32" cy="32" r="28" fill="none" stroke="{INK}" stroke-width="3.5"/>')
    write("icon-coin", 64, 64, b)
    with open(os.path.join(GAME, "bonus_diamond.svg")) as f:
        write("icon-diamond", 64, 64, inner(f.read()))
    b = (f'<path d="M12 24 V16 A 10 10 0 0 1 32 16 V24" fill="none" stroke="{INK}" stroke-width="10" stroke-linecap="round"/>'
         f'<path d="M12 24 V16 A 10 10 0 0 1 32 16 V24" fill="none" stroke="#B8BCC8" stroke-width="4.5" stroke-linecap="round"/>'
         f'<rect x="3" y="22" width="38" height="30" rx="7" fill="#C98A12"/><rect x="3" y="22" width="38" height="26" rx="7" fill="#F7C531"/>'
         f'<rect x="8" y="26" width="20" height="5" rx="2.5" fill="#FFE68A"/>'
         f'<rect x="3" y="22" width="38" height="30" rx="7" fill="none" stroke="{INK}" stroke-width="3.5"/>'
         f'<circle cx="22" cy="35" r="4" fill="{INK}"/><rect x="20" y="36" width="4" height="8" rx="2" fill="{INK}"/>')
    write("icon-lock", 44, 54, b)
    b = (f'<circle cx="13" cy="13" r="11" fill="#E2453C"/><circle cx="10" cy="9" r="4" fill="#F58A82"/>'
         f'<circle cx="13" cy="13" r="11" fill="none" stroke="{INK}" stroke-width="3"/>'
         f'<path d="M13 7 V14" stroke="#FFFFFF" stroke-width="3.5" stroke-linecap="round"/><circle cx="13" cy="18.5" r="2" fill="#FFFFFF"/>')
    write("red-point", 26, 26, b)

    # Tab icons.
    write("icon-car", 40, 40,
          f'<path d="M4 26 L6 17 L13 16 L18 9 L29 9 L34 16 L37 18 L37 26 Z" fill="#E2453C" stroke="{INK}" stroke-width="3" stroke-linejoin="round"/>'
          f'<path d="M16 16 L20 11 L27 11 L30 16 Z" fill="#BFE8F8"/>'
          f'<circle cx="12" cy="28" r="6" fill="#3A3A44" stroke="{INK}" stroke-width="3"/><circle cx="29" cy="28" r="6" fill="#3A3A44" stroke="{INK}" stroke-width="3"/>'
          f'<circle cx="12" cy="28" r="2" fill="#C8CCD4"/><circle cx="29" cy="28" r="2" fill="#C8CCD4"/>')
    write("icon-refit", 40, 40,
          f'<path d="M9 33 L24 18" stroke="{INK}" stroke-width="10" stroke-linecap="round"/><path d="M9 33 L24 18" stroke="#B8BCC8" stroke-width="5" stroke-linecap="round"/>'
          f'<path d="M22 12 A 9 9 0 1 0 30 20 L26 20 L22 16 Z" fill="#B8BCC8" stroke="{INK}" stroke-width="3" stroke-linejoin="round"/>')
    write("icon-stage", 40, 40,
          f'<path d="M10 36 V5" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>'
          f'<path d="M11 6 H33 L28 13 L33 20 H11 Z" fill="#5BC236" stroke="{INK}" stroke-width="3" stroke-linejoin="round"/>'
          f'<rect x="16" y="9" width="5" height="4" fill="#FFFFFF"/><rect x="21" y="13" width="5" height="4" fill="#FFFFFF"/>')
    write("icon-task", 40, 40,
          f'<rect x="7" y="6" width="26" height="31" rx="5" fill="#F4EBD9" stroke="{INK}" stroke-width="3"/>'
          f'<rect x="14" y="3" width="12" height="7" rx="3" fill="#F7B733" stroke="{INK}" stroke-width="2.5"/>'
          f'<path d="M12 22 L18 28 L29 15" fill="none" stroke="#3E9A22" stroke-width="4.5" stroke-linecap="round" stroke-linejoin="round"/>')

    # Refit parts.
    write("attr-engine", 42, 42,
          f'<rect x="6" y="12" width="28" height="22" rx="4" fill="#8C8F9C" stroke="{INK}" stroke-width="3"/>'
          f'<rect x="12" y="6" width="16" height="7" rx="2" fill="#B8BCC8" stroke="{INK}" stroke-width="2.5"/>'
          f'<rect x="34" y="18" width="5" height="10" rx="2" fill="#666975" stroke="{INK}" stroke-width="2.5"/>'
          f'<path d="M12 20 H28 M12 26 H28" stroke="#E2453C" stroke-width="3" stroke-linecap="round"/>')
    write("attr-fuel", 42, 42,
          f'<path d="M8 10 L24 10 L34 18 L34 36 L8 36 Z" fill="#E2453C" stroke="{INK}" stroke-width="3" stroke-linejoin="round"/>'
          f'<rect x="27" y="5" width="8" height="7" rx="2" fill="#F7C531" stroke="{INK}" stroke-width="2.5"/>'
          f'<path d="M12 16 L28 32 M28 16 L12 32" stroke="#F58A82" stroke-width="3" stroke-linecap="round"/>')
    write("attr-suspension", 42, 42,
          f'<path d="M21 4 V9 L9 13 L33 17 L9 21 L33 25 L9 29 L21 33 V38" fill="none" stroke="{INK}" stroke-width="7" stroke-linejoin="round" stroke-linecap="round"/>'
          f'<path d="M21 4 V9 L9 13 L33 17 L9 21 L33 25 L9 29 L21 33 V38" fill="none" stroke="#4FB6F2" stroke-width="3" stroke-linejoin="round" stroke-linecap="round"/>')
    write("attr-tyre", 42, 42,
          f'<circle cx="21" cy="21" r="17" fill="#3A3A44" stroke="{INK}" stroke-width="3"/>'
          f'<circle cx="21" cy="21" r="8" fill="#C8CCD4" stroke="{INK}" stroke-width="3"/>'
          f'<path d="M10 12 A 14 14 0 0 1 18 6.5" fill="none" stroke="#85858B" stroke-width="3" stroke-linecap="round"/>')

    # Level marks and stars.
    write("level-on", 58, 26, f'<rect x="2" y="2" width="54" height="22" rx="9" fill="#3E9A22"/><rect x="2" y="2" width="54" height="17" rx="9" fill="#5BC236"/>'
          f'<rect x="8" y="5" width="28" height="5" rx="2.5" fill="#A6EE85"/><rect x="2" y="2" width="54" height="22" rx="9" fill="none" stroke="{INK}" stroke-width="3"/>')
    write("level-off", 58, 26, f'<rect x="2" y="2" width="54" height="22" rx="9" fill="#1C2233"/><rect x="2" y="2" width="54" height="22" rx="9" fill="none" stroke="{INK}" stroke-width="3"/>')
    star = "M15 2.5 L18.8 10.6 L27.6 11.6 L21 17.6 L22.8 26.4 L15 22 L7.2 26.4 L9 17.6 L2.4 11.6 L11.2 10.6 Z"
    write("star-on", 30, 30, f'<path d="{star}" fill="#F7C531" stroke="{INK}" stroke-width="2.5" stroke-linejoin="round"/>'
          f'<path d="M11.5 12 L15 6 L16.5 10" fill="none" stroke="#FFF0A8" stroke-width="2.2" stroke-linecap="round"/>')
    write("star-off", 30, 30, f'<path d="{star}" fill="#1C2233" stroke="{INK}" stroke-width="2.5" stroke-linejoin="round"/>')

    # Grid and column pieces.
    write("car-card", 220, 176, f'<rect x="2" y="2" width="216" height="172" rx="20" fill="#2A3450"/><rect x="2" y="2" width="216" height="166" rx="20" fill="#56668A"/>'
          f'<ellipse cx="110" cy="128" rx="86" ry="16" fill="#475675"/><rect x="16" y="8" width="120" height="7" rx="3.5" fill="#7485AA"/>'
          f'<rect x="2" y="2" width="216" height="172" rx="20" fill="none" stroke="{INK}" stroke-width="4"/>')
    write("lock-mask", 220, 176, f'<rect x="4" y="4" width="212" height="168" rx="18" fill="#10131C" fill-opacity="0.5"/>')
    write("lock-mask-stage", 340, 100, f'<rect x="4" y="4" width="332" height="92" rx="16" fill="#10131C" fill-opacity="0.5"/>')
    write("car-selecter", 236, 192, f'<rect x="5" y="5" width="226" height="182" rx="24" fill="none" stroke="{INK}" stroke-width="10"/>'
          f'<rect x="5" y="5" width="226" height="182" rx="24" fill="none" stroke="#FFD23F" stroke-width="5"/>')
    write("stage-selecter", 352, 112, f'<rect x="5" y="5" width="342" height="102" rx="20" fill="none" stroke="{INK}" stroke-width="10"/>'
          f'<rect x="5" y="5" width="342" height="102" rx="20" fill="none" stroke="#FFD23F" stroke-width="5"/>')
    write("stage-current", 340, 100, f'<circle cx="314" cy="26" r="16" fill="#3E9A22"/><circle cx="314" cy="24" r="15" fill="#5BC236"/>'
          f'<circle cx="314" cy="25" r="16" fill="none" stroke="{INK}" stroke-width="3.5"/>'
          f'<path d="M306 25 L312 31 L322 19" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" stroke-linejoin="round"/>')
    write("sign-arrow", 36, 30, f'<path d="M4 4 H32 L18 26 Z" fill="#FFD23F" stroke="{INK}" stroke-width="3.5" stroke-linejoin="round"/>'
          f'<path d="M10 8 H20" stroke="#FFF0A8" stroke-width="3" stroke-linecap="round"/>')
    write("car-shadow", 360, 46, '<defs><radialGradient id="g" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#10131C" stop-opacity="0.55"/>'
          '<stop offset="1" stop-color="#10131C" stop-opacity="0"/></radialGradient></defs><ellipse cx="180" cy="23" rx="178" ry="21" fill="url(#g)"/>')
    rays = "".join(f'<path d="M160 160 L{160 + 158 * math.cos(math.radians(a - 7)):.1f} {160 + 158 * math.sin(math.radians(a - 7)):.1f} '
                   f'L{160 + 158 * math.cos(math.radians(a + 7)):.1f} {160 + 158 * math.sin(math.radians(a + 7)):.1f} Z" fill="#FFE27A" fill-opacity="0.55"/>'
                   for a in range(0, 360, 30))
    sparks = "".join(f'<path d="M{x} {y - 12} L{x + 4} {y - 4} L{x + 12} {y} L{x + 4} {y + 4} L{x} {y + 12} L{x - 4} {y + 4} L{x - 12} {y} L{x - 4} {y - 4} Z" '
                     f'fill="#FFFFFF" stroke="{INK}" stroke-width="2"/>' for x, y in ((70, 80), (250, 100), (220, 250), (90, 235)))
    write("levelup-burst", 320, 320, rays + '<circle cx="160" cy="160" r="70" fill="#FFF4C0" fill-opacity="0.45"/>' + sparks)
    write("bar-track", 440, 28, f'<rect x="2" y="2" width="436" height="24" rx="12" fill="#1C2233"/><rect x="2" y="2" width="436" height="24" rx="12" fill="none" stroke="{INK}" stroke-width="3"/>')
    write("bar-fill", 432, 20, '<rect x="0" y="0" width="432" height="20" rx="10" fill="#3E9A22"/><rect x="0" y="0" width="432" height="14" rx="7" fill="#5BC236"/>'
          '<rect x="8" y="3" width="300" height="4" rx="2" fill="#A6EE85"/>')


def garage_backdrop():
    b = ['<defs><linearGradient id="wall" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#6C7FA3"/><stop offset="1" stop-color="#8FA0C0"/></linearGradient></defs>',
         '<rect width="1280" height="720" fill="url(#wall)"/>']
    for x in range(0, 1280, 160):   # wall panels
        b.append(f'<rect x="{x + 6}" y="96" width="148" height="470" rx="10" fill="#7D90B3" opacity="0.55"/>')
    b.append('<rect y="0" width="1280" height="96" fill="#56698E"/>')
    b.append('<rect y="90" width="1280" height="8" fill="#4A5C80"/>')
    for x in range(-40, 1320, 120):   # warning stripes over the door frame
        b.append(f'<path d="M{x} 0 L{x + 60} 0 L{x + 20} 90 L{x - 40} 90 Z" fill="#5F739A" opacity="0.6"/>')
    b.append('<rect y="560" width="1280" height="160" fill="#5A6480"/>')
    b.append('<rect y="560" width="1280" height="10" fill="#4A5370"/>')
    for x in range(0, 1280, 80):
        b.append(f'<path d="M{x} 570 L{x - 60} 720" stroke="#515A76" stroke-width="3"/>')
    for cx in (1120, 1180):   # tyre stack, soft
        for k in range(3):
            b.append(f'<ellipse cx="{cx}" cy="{540 - k * 34}" rx="34" ry="16" fill="#4C5672" opacity="0.7"/>')
    write("garage-bg", 1280, 720, "\n".join(b))


# ---- cars ---------------------------------------------------------------------------------

def inner(svg, prefix=None):
    body = re.sub(r'^.*?<svg[^>]*>', '', svg, count=1, flags=re.S)
    body = body[:body.rfind('</svg>')]
    if prefix:
        body = re.sub(r'id="([^"]+)"', lambda m: f'id="{prefix}{m.group(1)}"', body)
        body = re.sub(r'url\(#([^)]+)\)', lambda m: f'url(#{prefix}{m.group(1)})', body)
        body = re.sub(r'href="#([^"]+)"', lambda m: f'href="#{prefix}{m.group(1)}"', body)
    return body


def plate(name, label, base, shade, light):
    b = (f'<rect x="3" y="3" width="334" height="58" rx="20" fill="{shade}"/><rect x="3" y="3" width="334" height="52" rx="20" fill="{base}"/>'
         f'<rect x="18" y="8" width="180" height="8" rx="4" fill="{light}" opacity="0.8"/>'
         f'<rect x="3" y="3" width="334" height="58" rx="20" fill="none" stroke="{INK}" stroke-width="4"/>'
         + text(170, 41, label, 30 if len(label) < 15 else 27))
    write(name, 340, 64, b)


# ---- stages -------------------------------------------------------------------------------

# picid: name, sky top, sky bottom, far layer, near layer, land top, land, land shade, accent
STAGES = [
    ("Countryside", "#8FD0F2", "#D8F0FA", "#9FCF9B", "#7DB884", "#5DBB46", "#A8744A", "#6B4226", "#FFFFFF"),
    ("Forest", "#A9D9C0", "#E2F2E0", "#6FA57A", "#4E8760", "#3E9A3A", "#7A5640", "#452E22", "#2F6B40"),
    ("City", "#F5C49A", "#FBE6C8", "#B7B4C4", "#9593A8", "#767B84", "#5D6169", "#44474E", "#FCE7A8"),
    ("Cave", "#4E4463", "#6E5F80", "#554968", "#6A5C7A", "#A89078", "#9A8470", "#5E4E42", "#8FE3D6"),
    ("Beach", "#7FD0F5", "#D6F3FC", "#6CC7D9", "#4DB0C8", "#F0D6A2", "#C9A266", "#A8844E", "#F7B7A3"),
    ("Night", "#252F5C", "#3E4C7E", "#3B4775", "#2F3A63", "#5E8A5A", "#55634F", "#2E372C", "#FFF6D8"),
    ("Circus", "#F4B7C6", "#FCE3E8", "#EFA0A8", "#E06A6A", "#F7C531", "#A8623E", "#84482C", "#F7E6B8"),
    ("Space", "#15132E", "#2C2856", "#C98AA8", "#544D8A", "#8E8EA2", "#A5A5B6", "#6C6C7D", "#FFFFFF"),
    ("Snow", "#B9DDF3", "#EAF5FC", "#B4CDE2", "#98B6D0", "#F4F8FC", "#9AB0C4", "#627A90", "#FFFFFF"),
]
# What sets each stage apart, under its name on the card: its ground's grip, its gravity, its land.
STAGE_TAGS = ["gentle hills", "big hills", "grippy tarmac", "wet rock, heavy", "soft sand", "big hills by night",
              "light gravity", "low gravity", "slippery snow"]
PICS = ["scene-0", "scene-forest", "scene-city", "scene-cave", "scene-beach", "scene-night", "scene-circus", "scene-space", "scene-snow"]


def hills(w, h, base, amp, waves, phase, color, step=10):
    pts = [f"{x:.0f} {base - amp * (0.6 * math.sin(x / w * math.pi * waves + phase) + 0.4 * math.sin(x / w * math.pi * waves * 2.3 + phase * 1.7)):.1f}"
           for x in range(0, int(w) + step, step)]
    return f'<path d="M0 {h} L{" L".join(pts)} L{w} {h} Z" fill="{color}"/>'


def land_line(w, base, amp, waves, phase, step=10):
    return [(x, base - amp * math.sin(x / w * math.pi * waves + phase)) for x in range(0, int(w) + step, step)]


def scenery(picid, w, h, gid, route=False):
    name, sky0, sky1, far, near, top, land, shade, accent = STAGES[picid]
    b = [f'<defs><linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{sky0}"/><stop offset="1" stop-color="{sky1}"/></linearGradient></defs>',
         f'<rect width="{w}" height="{h}" fill="url(#{gid})"/>']
    if picid in (5, 7):   # night and space: stars and a moon or a planet
        for i in range(14):
            b.append(f'<circle cx="{(i * 73) % w + 8}" cy="{(i * 37) % (h * 0.45) + 6:.0f}" r="{1.5 + (i % 3) * 0.6:.1f}" fill="{accent if picid == 5 else "#FFFFFF"}" opacity="0.85"/>')
        b.append(f'<circle cx="{w * 0.8:.0f}" cy="{h * 0.22:.0f}" r="{h * 0.11:.0f}" fill="{accent if picid == 5 else far}"/>')
    elif picid != 3:
        b.append(f'<circle cx="{w * 0.82:.0f}" cy="{h * 0.2:.0f}" r="{h * 0.09:.0f}" fill="#FFF1BC"/>')
    if picid == 2:   # city skyline
        for i, x in enumerate(range(0, int(w), 34)):
            bh = h * (0.25 + 0.12 * ((i * 7) % 4))
            b.append(f'<rect x="{x}" y="{h * 0.72 - bh:.0f}" width="30" height="{bh + 10:.0f}" fill="{far}"/>')
            b.append(f'<rect x="{x + 8}" y="{h * 0.72 - bh + 8:.0f}" width="6" height="6" fill="{accent}"/>')
    elif picid == 3:   # cave ceiling
        b.append(f'<path d="M0 0 H{w} V{h * 0.18:.0f} ' + " ".join(f'L{x + 15} {h * (0.3 + 0.08 * (x % 3))} L{x + 30} {h * 0.18:.0f}' for x in range(int(w) - 30, -1, -30)) + ' Z" fill="#3A3250"/>')
        b.append(hills(w, h, h * 0.62, h * 0.08, 3, 1.0, far))
    elif picid == 6:   # circus tent
        cx = w * 0.3
        b.append(f'<path d="M{cx - h * 0.4:.0f} {h * 0.7:.0f} L{cx:.0f} {h * 0.22:.0f} L{cx + h * 0.4:.0f} {h * 0.7:.0f} Z" fill="{near}" stroke="{INK}" stroke-width="2"/>')
        b.append(f'<path d="M{cx:.0f} {h * 0.22:.0f} L{cx - h * 0.13:.0f} {h * 0.7:.0f} M{cx:.0f} {h * 0.22:.0f} L{cx + h * 0.13:.0f} {h * 0.7:.0f}" stroke="{accent}" stroke-width="{h * 0.06:.0f}"/>')
        b.append(hills(w, h, h * 0.66, h * 0.05, 2, 0.4, far))
    else:
        b.append(hills(w, h, h * 0.56, h * 0.12, 2.2, 0.6 + picid, far))
    if picid == 4:   # sea
        b.append(f'<rect y="{h * 0.58:.0f}" width="{w}" height="{h * 0.42:.0f}" fill="{near}"/>')
        b.append(f'<path d="M0 {h * 0.6:.0f} ' + " ".join(f'Q{x + 10} {h * 0.56:.0f} {x + 20} {h * 0.6:.0f}' for x in range(0, int(w), 20)) + f'" fill="none" stroke="#D6F3FC" stroke-width="2"/>')
    elif picid == 1:   # forest trees
        for i, x in enumerate(range(10, int(w), 38)):
            th = h * (0.28 + 0.06 * (i % 3))
            b.append(f'<path d="M{x} {h * 0.72:.0f} L{x + 14} {h * 0.72 - th:.0f} L{x + 28} {h * 0.72:.0f} Z" fill="{near}" stroke="{INK}" stroke-width="1.5"/>')
    elif picid not in (2, 3, 6):
        b.append(hills(w, h, h * 0.68, h * 0.07, 3.1, 2.0 + picid, near))
    line = land_line(w, h * 0.78, h * 0.07, 2.6, 0.3 + picid * 0.5)
    pts = " L".join(f"{x:.0f} {y:.1f}" for x, y in line)
    b.append(f'<path d="M0 {h} L{pts} L{w} {h} Z" fill="{land}"/>')
    b.append(f'<path d="M0 {h} L' + " L".join(f"{x:.0f} {y + h * 0.12:.1f}" for x, y in line) + f' L{w} {h} Z" fill="{shade}"/>')
    b.append(f'<path d="M{pts}" fill="none" stroke="{top}" stroke-width="{max(4, h * 0.045):.0f}" stroke-linejoin="round"/>')
    b.append(f'<path d="M{pts}" fill="none" stroke="{INK}" stroke-width="2" stroke-linejoin="round" transform="translate(0 {-max(4, h * 0.045) / 2:.1f})"/>')
    if route:   # dashed route with a start and a finish flag
        pts2 = " L".join(f"{x:.0f} {y - h * 0.07:.1f}" for x, y in line[2:-2])
        b.append(f'<path d="M{pts2}" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-dasharray="10 8" stroke-linecap="round"/>')
        for (x, y), color in ((line[2], "#5BC236"), (line[-6], "#E2453C")):
            b.append(f'<path d="M{x} {y - h * 0.07:.1f} V{y - h * 0.27:.1f}" stroke="{INK}" stroke-width="3"/>')
            b.append(f'<path d="M{x} {y - h * 0.27:.1f} h22 l-6 7 l6 7 h-22 Z" fill="{color}" stroke="{INK}" stroke-width="2.5" stroke-linejoin="round"/>')
    return "".join(b)


def stages():
    for picid, (name, *_rest) in enumerate(STAGES):
        w, h = 340, 100
        card = (f'<defs><clipPath id="cc"><rect x="3" y="3" width="{w - 6}" height="{h - 6}" rx="16"/></clipPath></defs>'
                f'<g clip-path="url(#cc)">{scenery(picid, w, h, "sc")}<rect x="3" y="{h - 62}" width="{w}" height="62" fill="#10131C" fill-opacity="0.35"/></g>'
                f'<rect x="3" y="3" width="{w - 6}" height="{h - 6}" rx="16" fill="none" stroke="{INK}" stroke-width="4"/>'
                + text(18, h - 36, name, 26, anchor="start")
                # Under the name on the left: the bottom right is where a locked card shows its price.
                + text(19, h - 12, STAGE_TAGS[picid], 17, fill="#FCE7A8", anchor="start"))
        write(PICS[picid], w, h, card)
        mw, mh = 340, 230
        m = (f'<defs><clipPath id="mc"><rect x="3" y="3" width="{mw - 6}" height="{mh - 6}" rx="22"/></clipPath></defs>'
             f'<g clip-path="url(#mc)">{scenery(picid, mw, mh, "ms", route=True)}</g>'
             f'<rect x="3" y="3" width="{mw - 6}" height="{mh - 6}" rx="22" fill="none" stroke="{INK}" stroke-width="5"/>')
        write(f"map-{picid}", mw, mh, m)
        _n, _s0, _s1, far, near, top, land, shade, _a = STAGES[picid]
        plate(f"scene-name-{picid}", name, land, shade, far)


def main():
    ui()
    garage_backdrop()
    stages()


if __name__ == "__main__":
    main()
