#!/usr/bin/env python3
"""Makes the sample bundle sources of this folder: the ribbed "pumpkin" ball (mesh and stripe texture),
a coin sprite sheet. Run from this folder; the outputs are committed, so the build never runs this."""
import math, struct, zlib

def png(path, w, h, pixel):
    rows = b''.join(b'\x00' + b''.join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(t, d):
        c = t + d
        return struct.pack('>I', len(d)) + c + struct.pack('>I', zlib.crc32(c) & 0xffffffff)
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0))
                + chunk(b'IDAT', zlib.compress(rows, 9)) + chunk(b'IEND', b''))

RIBS = 8
def radius(theta, phi):
    rib = abs(math.cos(RIBS / 2 * theta))
    return 0.5 * (0.9 + 0.1 * rib ** 0.6)

def point(theta, phi):
    r = radius(theta, phi)
    # a little flatter than round, as a pumpkin is
    return (r * math.sin(phi) * math.cos(theta), 0.92 * r * math.cos(phi), r * math.sin(phi) * math.sin(theta))

def pumpkin(path, rings=20, slices=48):
    v, vt, vn = [], [], []
    e = 1e-3
    for r in range(rings + 1):
        phi = math.pi * r / rings
        for s in range(slices + 1):
            theta = 2 * math.pi * s / slices
            p = point(theta, phi)
            v.append(p)
            vt.append((s / slices, 1 - r / rings))
            # normal from the surface's two directions (outwards)
            a = [x - y for x, y in zip(point(theta + e, phi), point(theta - e, phi))]
            b = [x - y for x, y in zip(point(theta, min(math.pi, phi + e)), point(theta, max(0, phi - e)))]
            n = (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])
            l = math.sqrt(sum(c * c for c in n))
            if l < 1e-9:
                n, l = (0, 1 if r == 0 else -1, 0), 1
            n = tuple(c / l for c in n)
            if sum(c * d for c, d in zip(n, p)) < 0:
                n = tuple(-c for c in n)
            vn.append(n)
    row = slices + 1
    with open(path, 'w') as f:
        f.write('# ribbed ball, radius 0.5, faces wound as the engine\'s own meshes\n')
        for p in v: f.write('v %.5f %.5f %.5f\n' % p)
        for t in vt: f.write('vt %.5f %.5f\n' % t)
        for n in vn: f.write('vn %.5f %.5f %.5f\n' % n)
        for r in range(rings):
            for s in range(slices):
                a = r * row + s + 1
                b = a + row
                f.write('f %d/%d/%d %d/%d/%d %d/%d/%d\n' % (a, a, a, a + 1, a + 1, a + 1, b, b, b))
                f.write('f %d/%d/%d %d/%d/%d %d/%d/%d\n' % (a + 1, a + 1, a + 1, b + 1, b + 1, b + 1, b, b, b))

def stripes(x, y):
    u = x / 128.0
    rib = abs(math.cos(math.pi * RIBS * u))
    k = int(170 + 85 * rib ** 0.8)
    # a few bright seeds along the ribs
    if (x * 7 + y * 13) % 97 == 0 and rib > 0.8:
        k = 255
    return (k, k, k, 255)

def coins(x, y):
    cx = 16 if x < 32 else 48
    d = math.hypot(x - cx + 0.5, y - 15.5)
    if d > 14: return (0, 0, 0, 0)
    if d > 11: return (201, 134, 26, 255)
    shine = 40 if (x < 32) else 0
    return (255, min(255, 199 + shine), 95 + shine, 255)

if __name__ == '__main__':
    pumpkin('skins/pumpkin/pumpkin.obj')
    png('skins/pumpkin/pumpkin_stripes.png', 128, 128, stripes)
    png('sprites/coins.png', 64, 32, coins)
