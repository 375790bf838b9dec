// The page: draws what the game sends, takes the pointer, the keys and typed text in the game's
// coordinates, plays the sound, and says so when the connection is gone.
import { CLOSE, NOTICE, PAGE } from './protocol.js';
import { line, setLanguage, currentLanguage } from './lines.js';
import { fitScreen, wordTurn } from './fit.js';

const canvas = document.getElementById('screen');
const keys = document.getElementById('keys');
const status = document.getElementById('status');
const notice = document.getElementById('notice');
const query = new URLSearchParams(location.search);
const watch = query.has('watch');

let width = 1920, height = 1080;
let sent = 0;
let ended = false;
const textsWaiting = [];
// What the status shows, as line keys, so it follows the language.
let shown = null;

// What the tests read.
const orven = window.orven = {
  frame: -1, framesDrawn: 0, kept: {}, open: false, closeCode: null, notice: null,
  analyser: null, sound: null, audio: null,
  // The text runs of the last list drawn (see Painter.texts; kept only with ?measure).
  texts: () => new Promise(resolve => { textsWaiting.push(resolve); painting.postMessage({ type: 'texts' }); }),
  language: () => currentLanguage(),
  // The kept picture of a frame as Base64 of its RGBA rows, top row first.
  keptPicture: frame => {
    const data = orven.kept[frame]?.data;
    if (!data) return null;
    let text = '';
    for (let i = 0; i < data.length; i += 0x8000) text += String.fromCharCode.apply(null, data.subarray(i, i + 0x8000));
    return btoa(text);
  },
};

// The connection's worker hands the frames straight to the painting one; this thread takes input.
const net = new Worker('net.js', { type: 'module' });
const painting = new Worker('paint.js', { type: 'module' });
// The measuring command's page (?measure): each draw also waits for its pixels, and the figures are
// kept for it to drain. Without it, no figure is kept at all.
const measure = query.has('measure') ? (await import('./measure.js')).install(orven, painting) : null;
const frames = new MessageChannel();
const offscreen = canvas.transferControlToOffscreen();
painting.postMessage({ type: 'start', canvas: offscreen, frames: frames.port2, measure: measure !== null }, [offscreen, frames.port2]);

// Why a close leaves the page for good, and the line for it.
const CLOSED = new Map([
  [CLOSE.TAKEN_OVER, ['takenOver']],
  [CLOSE.SERVER_FULL, ['busy']],
  [CLOSE.GOING_DOWN, ['goingDown', 'reload']],
  [CLOSE.TOO_MANY_MESSAGES, ['tooManyMessages', 'reload']],
  [CLOSE.STOPPED_READING, ['stoppedReading', 'reload']],
  [CLOSE.ADDRESS_FULL, ['addressFull']],
]);
const NOTICES = new Map([[NOTICE.CANNOT_SAVE, 'cannotSave'], [NOTICE.SAVING_AGAIN, 'savingAgain']]);
const NOTICE_MS = 8000;
let noticeKey = null;
let noticeTimer = 0;

net.onmessage = e => {
  const m = e.data;
  switch (m.type) {
    case 'open': orven.open = true; orven.closeCode = null; measure?.opened(); showStatus(null); sendVisibility(); break;
    case 'closed':
      orven.open = false;
      orven.closeCode = m.code;
      if (!ended) showStatus(CLOSED.get(m.code) ?? ['reconnecting']);
      if (CLOSED.has(m.code)) ended = true;
      break;
    case 'hello': width = m.width; height = m.height; layout(); break;
    case 'version': ended = true; showStatus(['newVersion', 'reload']); break;
    case 'ended': ended = true; showStatus([m.over ? 'gameOver' : 'gameStopped', 'reload']); break;
    case 'language': setLanguage(m.code); document.documentElement.lang = m.code; showStatus(shown); showNotice(noticeKey, false); wordTurn(); break;
    case 'notice': showNotice(NOTICES.get(m.code) ?? null, true); orven.notice = m.code; break;
    case 'audio-gap': measure?.audioGap(m.ms); break;
  }
};
net.postMessage({ type: 'start', url: (location.protocol === 'https:' ? 'wss://' : 'ws://') + location.host + '/play' + (watch ? '?watch' : ''), frames: frames.port1 },
  [frames.port1]);

painting.onmessage = e => {
  const m = e.data;
  switch (m.type) {
    case 'took': measure?.took(m, sent); break;
    case 'drawn': drawn(m); break;
    case 'effect': measure?.effect(m.ms); break;
    case 'texts': for (const resolve of textsWaiting.splice(0)) resolve(m.texts); break;
  }
};

function showStatus(keys) {
  shown = keys;
  status.hidden = keys === null;
  status.textContent = keys === null ? '' : keys.map(line).join(' ');
}

// A notice shows over the game a while; the game plays on under it.
function showNotice(key, fresh) {
  noticeKey = key;
  notice.hidden = key === null;
  notice.textContent = key === null ? '' : line(key);
  if (!fresh) return;
  clearTimeout(noticeTimer);
  if (key !== null) noticeTimer = setTimeout(() => showNotice(null, false), NOTICE_MS);
}

function drawn(m) {
  // Characters drawn one by one since the page opened, where the browser's advances disagreed with the engine's.
  orven.textFallbacks = m.fallbacks;
  orven.frame = m.frame;
  orven.framesDrawn++;
  if (m.kept) orven.kept[m.frame] = { data: new Uint8ClampedArray(m.kept) };
  measure?.drawn(m);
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
  painting.postMessage({ type: 'size', width: pw, height: ph, scale: pw / width });
}
addEventListener('resize', layout);
layout();
fitScreen();

function send(bytes, input = true) {
  if (!orven.open) return;
  if (input) sent++;
  net.postMessage({ type: 'send', data: bytes.buffer }, [bytes.buffer]);
}

function pointer(kind, device, code, x, y) {
  const b = new Uint8Array(12);
  const v = new DataView(b.buffer);
  b[0] = PAGE.POINTER; b[1] = kind; b[2] = device; b[3] = code;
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
  measure?.pressed(e.timeStamp, handled, sent);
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
  b[0] = PAGE.POINTER; b[1] = 3;
  v.setFloat32(8, Math.max(-100, Math.min(100, -steps)), true);
  send(b);
}, { passive: false });
(function tick() { flushMove(); requestAnimationFrame(tick); })();

// Keys: Tab and Return as the login screen's fields expect; typed text (a tablet's keyboard and
// composed letters too) through the hidden field.
function key(code, down) {
  const b = new Uint8Array(4);
  b[0] = PAGE.KEY; b[1] = down ? 1 : 0; b[2] = code & 0xff; b[3] = code >> 8;
  send(b);
}
function text(value) {
  const bytes = new TextEncoder().encode(value);
  for (let at = 0; at < bytes.length;) {
    // Split on character boundaries only.
    let end = Math.min(at + PAGE.MAX_TEXT_BYTES, bytes.length);
    while (end < bytes.length && (bytes[end] & 0xc0) === 0x80) end--;
    const b = new Uint8Array(2 + end - at);
    b[0] = PAGE.TEXT; b[1] = end - at;
    b.set(bytes.subarray(at, end), 2);
    send(b);
    at = end;
  }
}
// The keys that move a text field's caret or delete after it.
const EDIT_KEYS = { Delete: PAGE.KEY_DELETE, ArrowLeft: PAGE.KEY_LEFT, ArrowRight: PAGE.KEY_RIGHT, Home: PAGE.KEY_HOME, End: PAGE.KEY_END };
keys.addEventListener('keydown', e => {
  startSound();
  if (e.isComposing) return;
  if (e.key === 'Tab' || e.key === 'Enter') {
    e.preventDefault();
    if (!e.repeat) key(e.key === 'Tab' ? PAGE.KEY_TAB : PAGE.KEY_RETURN, true);
  } else if (e.key === 'Backspace') {
    e.preventDefault();
    text('\b');
  } else if (Object.hasOwn(EDIT_KEYS, e.key)) {
    e.preventDefault();
    // Every press, a held key's repeats too, goes as a down and its up: one step of the caret each.
    key(EDIT_KEYS[e.key], true);
    key(EDIT_KEYS[e.key], false);
  }
});
keys.addEventListener('keyup', e => {
  if (e.key === 'Tab' || e.key === 'Enter') { e.preventDefault(); key(e.key === 'Tab' ? PAGE.KEY_TAB : PAGE.KEY_RETURN, false); }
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
  b[0] = PAGE.VISIBLE; b[1] = document.hidden ? 0 : 1;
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
  if (measure) sound.port.postMessage('measure');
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
// All of the above is in place: the measuring command and the tests may start.
orven.ready = true;
