// Unpacks the game's frames and draws them on the page's canvas, off the page's main thread: a
// picture that takes long does not hold up the pointer and the keys, which the page then takes as
// they come. Frames come straight from the connection's worker; the page hears what was drawn.
import { Painter, Lists, loadFonts } from './draw.js';
import { inflate } from './inflate.js';

import { PART, SERVER } from './protocol.js';

const { IMAGE: OP_IMAGE, LIST: OP_LIST, DAMAGE: OP_DAMAGE, CHANGES: OP_CHANGES } = PART;

const fonts = loadFonts();
const now = () => performance.timeOrigin + performance.now();
let painter = null;
let context = null;
let measure = false;
let work = Promise.resolve();
// Frames not yet unpacked: a list behind a newer one is made (the next one's changes are to it) but never drawn.
let waiting = 0;
let lastList = null;
// What the lists passed over since the last one drawn changed (their damaged rects), which the next
// list drawn repaints too; null when one of them had none (or the canvas changed): it is drawn whole.
let carried = null;
// Past this many carried rects the next list is drawn whole.
const MOST_CARRIED = 64;
// Every list the server sent, unpacked or not: the next frame's changes are to it.
const lists = new Lists();
// A press whose effect is looked for: the pixels around a spot before it, in the game's pixels.
let effect = null;

onmessage = e => {
  const m = e.data;
  switch (m.type) {
    case 'start':
      painter = new Painter(m.canvas);
      context = painter.screen;
      measure = m.measure;
      if (measure) painter.texts = [];
      m.frames.onmessage = f => {
        waiting++;
        work = work.then(() => fonts).then(() => unpack(f.data.data, f.data.at, f.data.arrived)).then(take).catch(err => { carried = null; console.error(err); }).finally(() => waiting--);
      };
      break;
    case 'size': {
      const canvas = context.canvas;
      if (canvas.width === m.width && canvas.height === m.height) break;
      carried = null;
      // The next frame is drawn whole at the new size; until then the last one is drawn again.
      canvas.width = m.width;
      canvas.height = m.height;
      painter.scale = m.scale;
      if (lastList) painter.draw(lastList);
      break;
    }
    case 'effect': effect = { at: m.at, spot: m.spot, before: spotPixels(m.spot) }; break;
    case 'texts': postMessage({ type: 'texts', texts: painter.texts }); break;
  }
};

// An image's pixels, which can be large, through the browser's own decoder.
async function inflateImage(bytes) {
  const stream = new Blob([bytes]).stream().pipeThrough(new DecompressionStream('deflate-raw'));
  return new Uint8Array(await new Response(stream).arrayBuffer());
}

// The server's pixels are premultiplied BGRA; a canvas takes straight RGBA. The straight texels
// are kept beside the bitmap, for the painter's tints.
async function toBitmap(bgra, w, h) {
  const rgba = new Uint8ClampedArray(w * h * 4);
  for (let i = 0; i < rgba.length; i += 4) {
    const a = bgra[i + 3];
    if (a === 0) continue;
    const k = a === 255 ? 1 : 255 / a;
    rgba[i] = bgra[i + 2] * k;
    rgba[i + 1] = bgra[i + 1] * k;
    rgba[i + 2] = bgra[i] * k;
    rgba[i + 3] = a;
  }
  const texels = new ImageData(rgba, w, h);
  return { bitmap: await createImageBitmap(texels, { premultiplyAlpha: 'premultiply', colorSpaceConversion: 'none' }), texels };
}

// A frame message: u32 frame, u32 inputs taken, u8 flags, its sound (played already), then from
// partsAt its new images and its list.
async function unpack(data, partsAt, arrived) {
  const view = new DataView(data);
  const frame = view.getUint32(1, true), inputs = view.getUint32(5, true), kept = (view.getUint8(9) & 1) === 1;
  let at = partsAt;
  const images = [];
  let list = null, damage = null, listed = false;
  while (at < data.byteLength) {
    const op = view.getUint8(at++);
    if (op === OP_IMAGE) {
      const id = view.getUint32(at, true), w = view.getUint16(at + 8, true), h = view.getUint16(at + 10, true);
      const length = view.getUint32(at + 12, true);
      const bgra = await inflateImage(new Uint8Array(data, at + 16, length));
      at += 16 + length;
      images.push({ id, ...await toBitmap(bgra, w, h) });
    } else if (op === OP_DAMAGE) {
      const n = view.getUint16(at, true);
      damage = [];
      for (let i = 0; i < n; i++) {
        const r = at + 2 + i * 16;
        damage.push([view.getFloat32(r, true), view.getFloat32(r + 4, true), view.getFloat32(r + 8, true), view.getFloat32(r + 12, true)]);
      }
      at += 2 + n * 16;
    } else if (op === OP_LIST) {
      const length = view.getUint32(at, true);
      listed = true;
      const whole = lists.whole(frame, new Uint8Array(inflate(new Uint8Array(data, at + 4, length))));
      if (waiting <= 1 || kept) list = whole.buffer;
      else carry(damage);
      at += 4 + length;
    } else if (op === OP_CHANGES) {
      const lastFrame = view.getUint32(at, true), lastLength = view.getUint32(at + 4, true), listLength = view.getUint32(at + 8, true);
      const length = view.getUint32(at + 12, true);
      listed = true;
      const made = lists.changes(frame, lastFrame, lastLength, listLength, new Uint8Array(inflate(new Uint8Array(data, at + 16, length))));
      if (!made) carried = null;
      else if (waiting <= 1 || kept) list = made.buffer;
      else carry(damage);
      at += 16 + length;
    } else throw new Error('unknown frame part ' + op);
  }
  // The picture's bytes, its sound apart.
  return { frame, inputs, kept, images, list, listed, damage, bytes: data.byteLength - partsAt + SERVER.PICTURE_HEAD_BYTES, arrived };
}

// A list passed over: what it changed is repainted with the next one drawn.
function carry(damage) {
  carried = carried === null || damage === null || carried.length + damage.length > MOST_CARRIED ? null : carried.concat(damage);
}

function take(m) {
  m.taken = now();
  postMessage({ type: 'took', frame: m.frame, inputs: m.inputs, bytes: m.bytes, listed: m.listed, damaged: m.damage !== null });
  for (const image of m.images) painter.addImage(image.id, image.bitmap, image.texels);
  // A list is drawn as soon as it is unpacked: the display shows it at its next frame, where
  // waiting for that frame's callback first would show it a frame later half the time. A page that
  // falls behind skips lists, as they are then not unpacked.
  if (m.list || m.kept) draw(m);
}

function spotPixels(spot) {
  const s = painter.scale;
  return context.getImageData(Math.round(spot[0] * s) - 10, Math.round(spot[1] * s) - 2, 21, 5).data;
}

function differs(a, b) {
  for (let i = 0; i < a.length; i++) if (a[i] !== b[i]) return true;
  return false;
}

function draw(m) {
  const start = now();
  let issued = start, whole = false, tints = 0;
  if (m.list) {
    // Damage is what changed since the list before, so it holds only over that list's picture.
    const damage = carried === null || m.damage === null ? null : carried.concat(m.damage);
    whole = damage === null;
    const made = painter.tintsMade;
    painter.draw(m.list, damage);
    tints = painter.tintsMade - made;
    lastList = m.list;
    carried = [];
    issued = now();
    // Reading a pixel waits until the list is rasterized, so the time is the whole draw's.
    if (measure) context.getImageData(0, 0, 1, 1);
  }
  const end = now();
  if (effect && m.list && differs(effect.before, spotPixels(effect.spot))) {
    postMessage({ type: 'effect', ms: end - effect.at });
    effect = null;
  }
  const drawn = { type: 'drawn', frame: m.frame, inputs: m.inputs, listed: m.list !== null, whole, tints, commands: painter.commands, fallbacks: painter.fallbacks,
    arrived: m.arrived, taken: m.taken, start, issued, end, kept: null };
  if (m.kept) {
    const picture = context.getImageData(0, 0, context.canvas.width, context.canvas.height);
    drawn.kept = picture.data.buffer;
    postMessage(drawn, [drawn.kept]);
  } else postMessage(drawn);
}
