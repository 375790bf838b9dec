// Draws the server's draw lists on a Canvas 2D, as the server's own backend draws them for its
// captures: the same images, rects, text runs at the engine's glyph offsets, clips and passes.
import { OP } from './protocol.js';

const { BEGIN_TARGET, END_TARGET, CLEAR, FILL, IMAGE, TEXT, PUSH_CLIP, POP_CLIP, COLOR_PASS } = OP;
// The engine's fonts by number (its font library's order), each loaded as a family of its own so
// that no face of the machine's stands in for one.
const FONT_COUNT = 5;
const family = i => `orven-font-${i}`;
// A quarter of a pixel at the game's scale: less than the edge blend of a glyph.
const RUN_TOLERANCE = 0.25;
// The tints an image keeps: a sprite part is drawn in several at once (the clients' skin tones).
const TINTS_KEPT = 8;

export async function loadFonts() {
  // A worker has its own set of fonts.
  const set = globalThis.document ? document.fonts : self.fonts;
  await Promise.all(Array.from({ length: FONT_COUNT }, async (_, i) => {
    const face = new FontFace(family(i), `url(fonts/${i})`);
    set.add(await face.load());
  }));
}

function css(r, g, b, a) {
  const c = v => Math.round(Math.min(Math.max(v, 0), 1) * 255);
  return `rgba(${c(r)},${c(g)},${c(b)},${Math.min(Math.max(a, 0), 1)})`;
}

export class Painter {
  constructor(canvas) {
    this.screen = canvas.getContext('2d', { alpha: false });
    this.images = new Map();   // id → ImageBitmap
    this.targets = new Map();  // id → OffscreenCanvas
    this.tinted = new Map();   // id|tint → OffscreenCanvas
    this.texels = new Map();   // id → the image's straight texels (ImageData), for its tints
    this.tintsOf = new Map();  // id → its tints' keys, oldest first
    this.scale = 1;
    this.commands = 0;
    // When an array, each draw fills it with the visible text runs: [text, x, y, size, left x, left y],
    // its middle and a point inside its first letter, in the game's pixels.
    this.texts = null;
    this.runs = new Map();
    // Characters drawn on their own because the browser's advance disagreed with the engine's.
    this.fallbacks = 0;
    // Tinted images made so far (a tint kept is not made again).
    this.tintsMade = 0;
  }

  // Where a text's characters can go as one fillText each: runs whose advances, as this browser
  // measures them, stay within RUN_TOLERANCE of the engine's offsets. Spaces end a run and are not
  // drawn; an f ends one too. Kept per font, size and text (the offsets follow from those); a
  // character the two disagree on is drawn at its own offset, and counted in fallbacks.
  runsOf(ctx, font, size, text, offsets) {
    const key = `${font}|${size}|${text}|${offsets.length ? offsets[offsets.length - 1] : 0}`;
    let runs = this.runs.get(key);
    if (runs) return runs;
    runs = [];
    let start = -1;
    const close = end => { if (start >= 0) runs.push(start, end); start = -1; };
    for (let i = 0; i < text.length; i++) {
      if (text[i] === ' ') { close(i); continue; }
      if (start < 0) { start = i; continue; }
      // The faces join f with the letter after it (fi, fl, ff) where a run is shaped as a whole;
      // the engine draws each glyph, so a run ends after an f.
      if (text[i - 1] === 'f') { close(i); start = i; continue; }
      const drift = ctx.measureText(text.slice(start, i)).width - (offsets[i] - offsets[start]);
      if (Math.abs(drift) > RUN_TOLERANCE) {
        this.fallbacks++;
        close(i);
        start = i;
      }
    }
    close(text.length);
    if (this.runs.size > 4096) this.runs.clear();
    this.runs.set(key, runs);
    return runs;
  }

  addImage(id, bitmap, texels = null) {
    this.images.get(id)?.close?.();
    this.images.set(id, bitmap);
    if (texels) this.texels.set(id, texels); else this.texels.delete(id);
    for (const key of this.tintsOf.get(id) ?? []) this.tinted.delete(key);
    this.tintsOf.delete(id);
  }

  // A tinted image: the texels times the tint's colour, alpha kept (the tint's alpha is applied when drawn).
  // Each texel's colour times the tint, its alpha kept, as the server's backend tints: a composite
  // 'multiply' would mix the tint into partly clear texels (a shadow's) and lighten them. An image
  // keeps its latest TINTS_KEPT tints; a new one past them is made in the canvas of the oldest, as
  // the time of day's tint moves on: making a canvas and reading its pixels back cost more than the
  // texels themselves (a sprite is a few hundred).
  tint(id, source, r, g, b) {
    const key = `${id}|${r},${g},${b}`;
    let canvas = this.tinted.get(key);
    if (canvas) return canvas;
    if (this.tinted.size >= 1024) { this.tinted.clear(); this.tintsOf.clear(); }
    let keys = this.tintsOf.get(id);
    if (!keys) this.tintsOf.set(id, keys = []);
    if (keys.length >= TINTS_KEPT) {
      const oldest = keys.shift();
      canvas = this.tinted.get(oldest);
      this.tinted.delete(oldest);
    }
    // A target's pixels are only in its canvas; an image's texels came with it.
    let pixels = this.targets.has(id) ? null : this.texels.get(id);
    canvas ??= new OffscreenCanvas(source.width, source.height);
    const c = canvas.getContext('2d', { willReadFrequently: !pixels });
    if (!pixels) {
      c.clearRect(0, 0, canvas.width, canvas.height);
      c.drawImage(source, 0, 0);
      pixels = c.getImageData(0, 0, canvas.width, canvas.height);
    }
    const s = pixels.data, tinted = new ImageData(canvas.width, canvas.height), d = tinted.data;
    const tr = Math.min(Math.max(r, 0), 1), tg = Math.min(Math.max(g, 0), 1), tb = Math.min(Math.max(b, 0), 1);
    for (let i = 0; i < d.length; i += 4) {
      d[i] = Math.round(s[i] * tr);
      d[i + 1] = Math.round(s[i + 1] * tg);
      d[i + 2] = Math.round(s[i + 2] * tb);
      d[i + 3] = s[i + 3];
    }
    c.putImageData(tinted, 0, 0);
    this.tintsMade++;
    keys.push(key);
    this.tinted.set(key, canvas);
    return canvas;
  }

  // Draws the list; with damage (rects in the game's pixels) only inside them, over the picture
  // the canvas kept, and drawing on the screen that misses them all is passed over.
  draw(buffer, damage = null) {
    const v = new DataView(buffer);
    let at = 0;
    const f = () => { const x = v.getFloat32(at, true); at += 4; return x; };
    const stack = [];
    let ctx = this.screen;
    let s = this.scale;
    let count = 0;
    const tm = [1, 0, 0, 1, 0, 0];
    const readTransform = () => { for (let i = 0; i < 6; i++) tm[i] = f(); };
    const setTransform = () => ctx.setTransform(s * tm[0], s * tm[1], s * tm[2], s * tm[3], s * tm[4], s * tm[5]);
    const transform = () => { readTransform(); setTransform(); };
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    if (this.texts) this.texts = [];
    // The clip is in whole device pixels, so its edges blend nothing.
    const boxes = damage && damage.map(([x, y, w, h]) => [Math.floor(x * s), Math.floor(y * s), Math.ceil((x + w) * s), Math.ceil((y + h) * s)]);
    let clips = 0;
    if (boxes) {
      ctx.save();
      ctx.beginPath();
      for (const [x0, y0, x1, y1] of boxes) ctx.rect(x0, y0, x1 - x0, y1 - y0);
      ctx.clip();
    }
    // Whether the rect under tm, with a margin, misses every damaged box on the screen.
    const missed = (l, t, r, b) => {
      if (!boxes || ctx !== this.screen) return false;
      const [a, bb, c, d, e, g] = tm;
      const xs = [a * l + c * t + e, a * r + c * t + e, a * l + c * b + e, a * r + c * b + e];
      const ys = [bb * l + d * t + g, bb * r + d * t + g, bb * l + d * b + g, bb * r + d * b + g];
      const x0 = (Math.min(...xs) - 2) * s, x1 = (Math.max(...xs) + 2) * s;
      const y0 = (Math.min(...ys) - 2) * s, y1 = (Math.max(...ys) + 2) * s;
      if (!(x0 <= x1 && y0 <= y1)) return false;
      for (const [bx0, by0, bx1, by1] of boxes) if (x0 < bx1 && bx0 < x1 && y0 < by1 && by0 < y1) return false;
      return true;
    };
    while (at < buffer.byteLength) {
      const op = v.getUint8(at++);
      count++;
      switch (op) {
        case BEGIN_TARGET: {
          const id = v.getUint32(at, true), w = v.getUint16(at + 4, true), h = v.getUint16(at + 6, true);
          at += 8;
          let target = this.targets.get(id);
          if (!target || target.width !== w || target.height !== h) {
            target = new OffscreenCanvas(w, h);
            this.targets.set(id, target);
          }
          stack.push([ctx, s]);
          ctx = target.getContext('2d');
          s = 1;
          ctx.save();
          break;
        }
        case END_TARGET:
          ctx.restore();
          [ctx, s] = stack.pop();
          break;
        case CLEAR: {
          const r = f(), g = f(), b = f(), a = f();
          ctx.save();
          ctx.setTransform(1, 0, 0, 1, 0, 0);
          ctx.globalCompositeOperation = 'copy';
          ctx.fillStyle = css(r, g, b, a);
          ctx.fillRect(0, 0, ctx.canvas.width, ctx.canvas.height);
          ctx.restore();
          break;
        }
        case FILL: {
          readTransform();
          const x = f(), y = f(), w = f(), h = f();
          const r = f(), g = f(), b = f(), a = f();
          if (missed(x, y, x + w, y + h)) break;
          ctx.fillStyle = css(r, g, b, a);
          if (tm[1] === 0 && tm[2] === 0) {
            // Square to the screen, a fill covers the pixels whose centres it holds, as the server
            // draws it: its edges rounded, not blended, so bands side by side (a frame's texel
            // columns) meet without a seam of what lies under them.
            const ex = (u) => Math.floor(s * (tm[0] * u + tm[4]) + 0.5), ey = (u) => Math.floor(s * (tm[3] * u + tm[5]) + 0.5);
            const x0 = ex(x), x1 = ex(x + w), y0 = ey(y), y1 = ey(y + h);
            ctx.setTransform(1, 0, 0, 1, 0, 0);
            ctx.fillRect(Math.min(x0, x1), Math.min(y0, y1), Math.abs(x1 - x0), Math.abs(y1 - y0));
            break;
          }
          setTransform();
          ctx.fillRect(x, y, w, h);
          break;
        }
        case IMAGE: {
          const id = v.getUint32(at, true), filter = v.getUint8(at + 4), blend = v.getUint8(at + 5);
          at += 6;
          const sx = f(), sy = f(), sw = f(), sh = f();
          readTransform();
          const x = f(), y = f(), w = f(), h = f();
          const r = f(), g = f(), b = f(), a = f();
          let source = this.targets.get(id) ?? this.images.get(id);
          if (!source || blend !== 1 && missed(x, y, x + w, y + h)) break;
          setTransform();
          if (r !== 1 || g !== 1 || b !== 1) source = this.tint(id, source, r, g, b);
          ctx.imageSmoothingEnabled = filter === 1;
          ctx.globalAlpha = Math.min(Math.max(a, 0), 1);
          if (blend === 1) ctx.globalCompositeOperation = 'copy';
          ctx.drawImage(source, sx, sy, sw, sh, x, y, w, h);
          ctx.globalAlpha = 1;
          ctx.globalCompositeOperation = 'source-over';
          break;
        }
        case TEXT: {
          const font = v.getUint8(at++);
          const size = f();
          const cr = f(), cg = f(), cb = f(), ca = f();
          const color = css(cr, cg, cb, ca);
          const m = v.byteOffset + at;
          readTransform();
          const x = f(), y = f();
          const n = v.getUint16(at, true);
          at += 2;
          let text = '';
          for (let i = 0; i < n; i++) text += String.fromCharCode(v.getUint16(at + i * 2, true));
          at += n * 2;
          if (this.texts && ca > 0 && ctx === this.screen) {
            const m11 = v.getFloat32(m, true), m12 = v.getFloat32(m + 4, true), m21 = v.getFloat32(m + 8, true);
            const m22 = v.getFloat32(m + 12, true), m31 = v.getFloat32(m + 16, true), m32 = v.getFloat32(m + 20, true);
            const wide = n > 0 ? v.getFloat32(at + (n - 1) * 4, true) + size * 0.6 : 0;
            const cx = x + wide / 2, cy = y - size * 0.35, lx = x + size * 0.3;
            this.texts.push([text, m11 * cx + m21 * cy + m31, m12 * cx + m22 * cy + m32, size, m11 * lx + m21 * cy + m31, m12 * lx + m22 * cy + m32]);
          }
          if (boxes && ctx === this.screen) {
            let far = 0;
            for (let i = 0; i < n; i++) far = Math.max(far, v.getFloat32(at + i * 4, true) + size * 1.2);
            if (missed(x - size * 0.3, y - size * 1.3, x + far + size * 0.3, y + size * 0.6)) {
              at += n * 4;
              break;
            }
          }
          setTransform();
          ctx.font = `${size}px "${family(font < FONT_COUNT ? font : 0)}"`;
          ctx.fillStyle = color;
          ctx.textBaseline = 'alphabetic';
          ctx.textAlign = 'left';
          // Unhinted, as the server measures and draws.
          if ('textRendering' in ctx) ctx.textRendering = 'geometricPrecision';
          if ('fontKerning' in ctx) ctx.fontKerning = 'none';
          const offsets = new Float32Array(n);
          for (let i = 0; i < n; i++) offsets[i] = f();
          const runs = this.runsOf(ctx, font, size, text, offsets);
          for (let r = 0; r < runs.length; r += 2) {
            const a = runs[r], b = runs[r + 1];
            ctx.fillText(b - a === 1 ? text[a] : text.slice(a, b), x + offsets[a], y);
          }
          break;
        }
        case PUSH_CLIP: {
          if (ctx === this.screen) clips++;
          ctx.save();
          transform();
          const x = f(), y = f(), w = f(), h = f();
          ctx.beginPath();
          ctx.rect(x, y, w, h);
          ctx.clip();
          break;
        }
        case POP_CLIP:
          if (ctx === this.screen) clips--;
          ctx.restore();
          break;
        case COLOR_PASS: {
          const mr = f(), mg = f(), mb = f(); f();
          const ar = f(), ag = f(), ab = f(); f();
          ctx.save();
          ctx.setTransform(1, 0, 0, 1, 0, 0);
          if (mr !== 1 || mg !== 1 || mb !== 1) {
            ctx.globalCompositeOperation = 'multiply';
            ctx.fillStyle = css(mr, mg, mb, 1);
            ctx.fillRect(0, 0, ctx.canvas.width, ctx.canvas.height);
          }
          if (ar > 0 || ag > 0 || ab > 0) {
            ctx.globalCompositeOperation = 'lighter';
            ctx.fillStyle = css(ar, ag, ab, 1);
            ctx.fillRect(0, 0, ctx.canvas.width, ctx.canvas.height);
          }
          ctx.restore();
          break;
        }
        default:
          throw new Error('unknown draw op ' + op);
      }
    }
    if (boxes) {
      // A clip the list left open is inside the damage's.
      for (; clips > 0; clips--) ctx.restore();
      ctx.restore();
    }
    this.commands = count;
  }
}

// The last list the server sent, kept whole: a frame's changes are pieces of it to copy, each
// followed by new bytes. Changes to a list this page did not get (frames sent while it was away)
// make nothing until the server sends a list whole again, as it does to every tab that attaches.
export class Lists {
  constructor() {
    this.frame = -1;
    this.list = null;
  }

  whole(frame, list) {
    this.frame = frame;
    this.list = list;
    return list;
  }

  // pieces: each u32 offset and u32 count copied from the last list, then u32 count and new bytes.
  changes(frame, lastFrame, lastLength, length, pieces) {
    const last = this.list;
    if (!last || this.frame !== lastFrame || last.byteLength !== lastLength) {
      this.frame = -1;
      this.list = null;
      return null;
    }
    const list = new Uint8Array(length);
    const v = new DataView(pieces.buffer, pieces.byteOffset, pieces.byteLength);
    let at = 0, p = 0;
    while (p < pieces.byteLength) {
      if (p + 12 > pieces.byteLength) throw new Error('a piece is cut short');
      const from = v.getUint32(p, true), copied = v.getUint32(p + 4, true), added = v.getUint32(p + 8, true);
      p += 12;
      if (from + copied > last.byteLength || at + copied + added > length || p + added > pieces.byteLength) throw new Error('a piece reaches past its list');
      list.set(last.subarray(from, from + copied), at);
      at += copied;
      list.set(pieces.subarray(p, p + added), at);
      at += added;
      p += added;
    }
    if (at !== length) throw new Error(`the pieces make ${at} bytes of a list of ${length}`);
    this.frame = frame;
    this.list = list;
    return list;
  }
}
