// The page: draws what the game sends, takes the pointer, the keys and typed text in the game's
// coordinates, plays the sound, and says so when the connection is gone.
const POINTER = 1, KEY = 2, TEXT = 3, VISIBLE = 4;
const KEY_TAB = 9, KEY_RETURN = 13;
const MAX_TEXT_BYTES = 64;

import { Painter, loadFonts } from './draw.js';

const canvas = document.getElementById('screen');
const keys = document.getElementById('keys');
const status = document.getElementById('status');
const painter = new Painter(canvas);
const context = painter.screen;
const fonts = loadFonts();
let drawing = Promise.resolve();
let lastList = null;
const query = new URLSearchParams(location.search);
const watch = query.has('watch');
// The measuring command's page: each draw also waits for its pixels, and the figures are kept for it to drain.
const measure = query.has('measure');
if (measure) painter.texts = [];

let width = 1920, height = 1080;
let sent = 0;
let ended = false;
const pendingDowns = [];
// What the game had taken before this connection, so a re-attached game's count matches the page's.
let inputsBase = null;

// What the tests and the figures read.
const orven = window.orven = {
  frame: -1, framesDrawn: 0, kept: {}, commandCounts: [], drawTimes: [], frameBytes: [], latencies: [], open: false,
  analyser: null, sound: null, audio: null,
  // Since the measuring command last drained them: [frame, draw ms, commands] per drawn list,
  // [frame, bytes] per frame message, each press's parts, the gaps between sound messages over 40 ms.
  // A press's effect: the first drawn frame whose pixels around effectSpot (the game's pixels) differ.
  measured: { draws: [], frames: [], presses: [], effects: [], audioGaps: [] },
  effectSpot: null,
  // The text runs of the last list drawn, each [text, x, y, size] with x, y its middle in the game's pixels.
  texts: () => painter.texts,
  drain: () => { const m = orven.measured; orven.measured = { draws: [], frames: [], presses: [], effects: [], audioGaps: [] }; return m; },
  // The kept picture of a frame as Base64 of its RGBA rows, top row first.
  keptPicture: frame => {
    const data = orven.kept[frame]?.data;
    if (!data) return null;
    let text = '';
    for (let i = 0; i < data.length; i += 0x8000) text += String.fromCharCode.apply(null, data.subarray(i, i + 0x8000));
    return btoa(text);
  },
};

const net = new Worker('net.js');
net.onmessage = e => {
  const m = e.data;
  switch (m.type) {
    case 'open': orven.open = true; inputsBase = null; pendingDowns.length = 0; showStatus(null); sendVisibility(); break;
    case 'closed':
      orven.open = false;
      if (!ended) showStatus(m.reason === 'the game was opened in another tab' ? 'This game is open in another tab.' : 'reconnecting…');
      break;
    case 'hello': width = m.width; height = m.height; layout(); break;
    case 'frame': drawing = drawing.then(() => fonts).then(() => take(m)).catch(err => console.error(err)); break;
    case 'ended': ended = true; showStatus(m.text + ' Reload the page to play again.'); break;
    case 'error': console.error(m.text); break;
    case 'audio-gap': if (measure) orven.measured.audioGaps.push(m.ms); break;
  }
};
net.postMessage({ type: 'start', url: (location.protocol === 'https:' ? 'wss://' : 'ws://') + location.host + '/play' + (watch ? '?watch' : '') });

function showStatus(text) {
  status.hidden = text === null;
  status.textContent = text ?? '';
}

// Frames are drawn at the display's pace: the newest list waiting, once a display frame (a page
// that falls behind skips lists; images are kept as they come).
let next = null;
function take(m) {
  m.taken = performance.now();
  if (inputsBase === null) inputsBase = m.inputs - sent;
  orven.frameBytes.push(m.bytes);
  if (measure) orven.measured.frames.push([m.frame, m.bytes]);
  for (const image of m.images) painter.addImage(image.id, image.bitmap);
  if (m.kept) { draw(m); return; }
  if (!m.list) {
    if (next) { next.inputs = m.inputs; next.frame = m.frame; }
    return;
  }
  next = m;
}
(function paint() {
  if (next) { const m = next; next = null; draw(m); }
  requestAnimationFrame(paint);
})();

let effect = null;
function spotPixels() {
  const s = painter.scale;
  return context.getImageData(Math.round(orven.effectSpot[0] * s) - 10, Math.round(orven.effectSpot[1] * s) - 2, 21, 5).data;
}
function differs(a, b) {
  for (let i = 0; i < a.length; i++) if (a[i] !== b[i]) return true;
  return false;
}

function draw(m) {
  const start = performance.now();
  if (m.list) {
    painter.draw(m.list);
    lastList = m.list;
    // Reading a pixel waits until the list is rasterized, so the time is the whole draw's.
    if (measure) context.getImageData(0, 0, 1, 1);
  }
  const now = performance.now();
  if (effect && m.list && differs(effect.before, spotPixels())) {
    orven.measured.effects.push(now - effect.at);
    effect = null;
  }
  orven.drawTimes.push(now - start);
  if (measure && m.list) orven.measured.draws.push([m.frame, now - start, painter.commands]);
  orven.commandCounts.push(painter.commands);
  orven.frame = m.frame;
  orven.framesDrawn++;
  if (m.kept) orven.kept[m.frame] = context.getImageData(0, 0, canvas.width, canvas.height);
  // A press shows in the first frame that has taken it.
  while (pendingDowns.length && pendingDowns[0].count <= m.inputs - inputsBase) {
    const down = pendingDowns.shift();
    orven.latencies.push(now - down.at);
    // Parts: to this page's handler, on to the socket's message, unpacked to this thread, waiting for the display frame, drawn.
    if (measure) orven.measured.presses.push([now - down.at, down.handled - down.at, m.arrived - performance.timeOrigin - down.handled,
      m.taken - m.arrived + performance.timeOrigin, start - m.taken, now - start]);
  }
}

// The canvas keeps the game's 16:9 in the window, letterboxed.
function layout() {
  const scale = Math.min(innerWidth / width, innerHeight / height);
  const w = Math.round(width * scale), h = Math.round(height * scale);
  canvas.style.width = w + 'px';
  canvas.style.height = h + 'px';
  canvas.style.left = Math.floor((innerWidth - w) / 2) + 'px';
  canvas.style.top = Math.floor((innerHeight - h) / 2) + 'px';
  // The backing store has the screen's own pixels, so the picture is sharp at any size and density;
  // the next frame is drawn whole at the new size.
  const pw = Math.round(w * devicePixelRatio), ph = Math.round(h * devicePixelRatio);
  if (canvas.width !== pw || canvas.height !== ph) {
    canvas.width = pw;
    canvas.height = ph;
    painter.scale = pw / width;
    if (lastList) painter.draw(lastList);
  }
}
addEventListener('resize', layout);
layout();

function send(bytes, input = true) {
  if (!orven.open) return;
  if (input) sent++;
  net.postMessage({ type: 'send', data: bytes.buffer }, [bytes.buffer]);
}

function pointer(kind, device, code, x, y) {
  const b = new Uint8Array(12);
  const v = new DataView(b.buffer);
  b[0] = POINTER; b[1] = kind; b[2] = device; b[3] = code;
  v.setFloat32(4, x, true);
  v.setFloat32(8, y, true);
  send(b);
}

function gamePoint(e) {
  const r = canvas.getBoundingClientRect();
  const x = Math.min(Math.max((e.clientX - r.left) / r.width * width, 0), width);
  const y = Math.min(Math.max((e.clientY - r.top) / r.height * height, 0), height);
  return [x, y];
}

// The browser's buttons are left, middle, right; the engine's left, right, middle.
const BUTTONS = [0, 2, 1];
const fingers = new Map();
let moved = null;

function fingerOf(id) {
  if (!fingers.has(id)) {
    for (let f = 0; f < 16; f++) if (![...fingers.values()].includes(f)) { fingers.set(id, f); break; }
  }
  return fingers.get(id);
}

canvas.addEventListener('contextmenu', e => e.preventDefault());
canvas.addEventListener('pointerdown', e => {
  const handled = performance.now();
  e.preventDefault();
  startSound();
  const [x, y] = gamePoint(e);
  flushMove();
  if (e.pointerType === 'touch') {
    const f = fingerOf(e.pointerId);
    if (f === undefined) return;
    pointer(1, 1, f, x, y);
  } else {
    if (e.button > 2) return;
    pointer(1, 0, BUTTONS[e.button], x, y);
  }
  // From when the browser took the press, not when this handler got round to it.
  pendingDowns.push({ count: sent, at: e.timeStamp, handled });
  if (measure && orven.effectSpot) effect = { at: e.timeStamp, before: spotPixels() };
  canvas.setPointerCapture(e.pointerId);
  keys.focus({ preventScroll: true });
});
canvas.addEventListener('pointermove', e => {
  // One move a drawn frame is all the game can use.
  moved = { e, touch: e.pointerType === 'touch' };
});
function flushMove() {
  if (!moved) return;
  const { e, touch } = moved;
  moved = null;
  const [x, y] = gamePoint(e);
  if (touch) {
    if (fingers.has(e.pointerId)) pointer(0, 1, fingers.get(e.pointerId), x, y);
  } else pointer(0, 0, 0, x, y);
}
function pointerEnd(e) {
  flushMove();
  const [x, y] = gamePoint(e);
  if (e.pointerType === 'touch') {
    if (!fingers.has(e.pointerId)) return;
    pointer(2, 1, fingers.get(e.pointerId), x, y);
    fingers.delete(e.pointerId);
  } else if (e.button <= 2 && e.button >= 0) pointer(2, 0, BUTTONS[e.button], x, y);
}
canvas.addEventListener('pointerup', pointerEnd);
canvas.addEventListener('pointercancel', pointerEnd);
canvas.addEventListener('wheel', e => {
  e.preventDefault();
  const steps = e.deltaMode === 1 ? e.deltaY / 3 : e.deltaY / 100;
  const b = new Uint8Array(12);
  const v = new DataView(b.buffer);
  b[0] = POINTER; b[1] = 3;
  v.setFloat32(8, Math.max(-100, Math.min(100, -steps)), true);
  send(b);
}, { passive: false });
(function tick() { flushMove(); requestAnimationFrame(tick); })();

// Keys: Tab and Return as the login screen's fields expect; typed text (a tablet's keyboard and
// composed letters too) through the hidden field.
function key(code, down) {
  const b = new Uint8Array(4);
  b[0] = KEY; b[1] = down ? 1 : 0; b[2] = code & 0xff; b[3] = code >> 8;
  send(b);
}
function text(value) {
  const bytes = new TextEncoder().encode(value);
  for (let at = 0; at < bytes.length;) {
    // Split on character boundaries only.
    let end = Math.min(at + MAX_TEXT_BYTES, bytes.length);
    while (end < bytes.length && (bytes[end] & 0xc0) === 0x80) end--;
    const b = new Uint8Array(2 + end - at);
    b[0] = TEXT; b[1] = end - at;
    b.set(bytes.subarray(at, end), 2);
    send(b);
    at = end;
  }
}
keys.addEventListener('keydown', e => {
  startSound();
  if (e.isComposing) return;
  if (e.key === 'Tab' || e.key === 'Enter') {
    e.preventDefault();
    if (!e.repeat) key(e.key === 'Tab' ? KEY_TAB : KEY_RETURN, true);
  } else if (e.key === 'Backspace') {
    e.preventDefault();
    text('\b');
  }
});
keys.addEventListener('keyup', e => {
  if (e.key === 'Tab' || e.key === 'Enter') { e.preventDefault(); key(e.key === 'Tab' ? KEY_TAB : KEY_RETURN, false); }
});
keys.addEventListener('input', e => {
  if (e.isComposing) return;
  const value = [...keys.value].filter(c => c >= ' ' && c !== '\u007f').join('');
  keys.value = '';
  if (value) text(value);
});
keys.addEventListener('compositionend', () => {
  const value = keys.value;
  keys.value = '';
  if (value) text(value);
});
addEventListener('keydown', e => { if (e.target !== keys) { keys.focus({ preventScroll: true }); startSound(); } });

// While hidden the game does not step and the sound stops.
function sendVisibility() {
  const b = new Uint8Array(2);
  b[0] = VISIBLE; b[1] = document.hidden ? 0 : 1;
  send(b, false);
}
document.addEventListener('visibilitychange', () => {
  sendVisibility();
  if (orven.audio) {
    if (document.hidden) { orven.sound.port.postMessage('stop'); orven.audio.suspend(); }
    else orven.audio.resume();
  }
});

// Sound starts with the first click or key, as browsers allow.
let soundStarting = false;
async function startSound() {
  if (soundStarting) return;
  soundStarting = true;
  const audio = new AudioContext({ sampleRate: 48000, latencyHint: 'interactive' });
  await audio.audioWorklet.addModule('audio-worklet.js');
  const sound = new AudioWorkletNode(audio, 'game-sound', { numberOfInputs: 0, outputChannelCount: [2] });
  const analyser = audio.createAnalyser();
  sound.connect(analyser);
  analyser.connect(audio.destination);
  const channel = new MessageChannel();
  sound.port.postMessage(channel.port1, [channel.port1]);
  net.postMessage({ type: 'audio', port: channel.port2 }, [channel.port2]);
  Object.assign(orven, { audio, sound, analyser });
  if (audio.state !== 'running') await audio.resume();
}
orven.startSound = startSound;
orven.level = () => {
  if (!orven.analyser) return 0;
  const data = new Float32Array(orven.analyser.fftSize);
  orven.analyser.getFloatTimeDomainData(data);
  let sum = 0;
  for (const s of data) sum += s * s;
  return Math.sqrt(sum / data.length);
};
orven.audioStats = () => new Promise(resolve => {
  if (!orven.sound) return resolve(null);
  orven.sound.port.onmessage = e => resolve(e.data);
  orven.sound.port.postMessage('stats');
});
