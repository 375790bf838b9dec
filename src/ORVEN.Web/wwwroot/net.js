// The tab's connection, off the page's main thread: it keeps the WebSocket (reconnecting when it
// drops), unpacks pictures for the page and hands the sound straight to the audio worklet.
const HELLO = 0x10, FRAME = 0x11, AUDIO = 0x12, ENDED = 0x13;
const OP_IMAGE = 2, OP_LIST = 3;

let socket = null;
let url = null;
let audioPort = null;
let ended = false;
let retry = 250;
let work = Promise.resolve();
// Messages not yet handled: a list behind a newer one is never drawn, so it is not unpacked.
let waiting = 0;
// Sound messages come a frame apart; a longer gap is reported for the figures.
const AUDIO_GAP_MS = 40;
let lastAudio = 0;

function connect() {
  socket = new WebSocket(url);
  lastAudio = 0;
  socket.binaryType = 'arraybuffer';
  socket.onopen = () => { retry = 250; postMessage({ type: 'open' }); };
  socket.onmessage = e => {
    const data = e.data;
    const arrived = performance.timeOrigin + performance.now();
    // Pictures are unpacked in order; sound goes on at once.
    if (new Uint8Array(data, 0, 1)[0] === AUDIO) {
      if (lastAudio && arrived - lastAudio > AUDIO_GAP_MS) postMessage({ type: 'audio-gap', ms: arrived - lastAudio });
      lastAudio = arrived;
      if (audioPort) { const pcm = data.slice(1); audioPort.postMessage(pcm, [pcm]); }
      return;
    }
    waiting++;
    work = work.then(() => handle(data, arrived)).catch(err => postMessage({ type: 'error', text: String(err) })).finally(() => waiting--);
  };
  socket.onclose = e => {
    socket = null;
    postMessage({ type: 'closed', code: e.code, reason: e.reason });
    if (ended || e.code === 1008 && e.reason === 'the game was opened in another tab') return;
    setTimeout(connect, retry);
    retry = Math.min(retry * 2, 4000);
  };
}

async function inflate(bytes) {
  const stream = new Blob([bytes]).stream().pipeThrough(new DecompressionStream('deflate-raw'));
  return new Uint8Array(await new Response(stream).arrayBuffer());
}

// The server's pixels are premultiplied BGRA; a canvas takes straight RGBA.
function toBitmap(bgra, w, h) {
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
  return createImageBitmap(new ImageData(rgba, w, h), { premultiplyAlpha: 'premultiply', colorSpaceConversion: 'none' });
}

async function handle(data, arrived) {
  const view = new DataView(data);
  switch (view.getUint8(0)) {
    case HELLO:
      postMessage({ type: 'hello', width: view.getUint16(1, true), height: view.getUint16(3, true), watch: view.getUint8(5) === 1 });
      break;
    case FRAME: {
      const frame = view.getUint32(1, true), inputs = view.getUint32(5, true), kept = (view.getUint8(9) & 1) === 1;
      let at = 10;
      const images = [];
      let list = null;
      const transfer = [];
      while (at < data.byteLength) {
        const op = view.getUint8(at++);
        if (op === OP_IMAGE) {
          const id = view.getUint32(at, true), w = view.getUint16(at + 8, true), h = view.getUint16(at + 10, true);
          const length = view.getUint32(at + 12, true);
          const bgra = await inflate(new Uint8Array(data, at + 16, length));
          at += 16 + length;
          images.push({ id, bitmap: await toBitmap(bgra, w, h) });
        } else if (op === OP_LIST) {
          const length = view.getUint32(at, true);
          if (waiting <= 1 || kept) {
            list = (await inflate(new Uint8Array(data, at + 4, length))).buffer;
            transfer.push(list);
          }
          at += 4 + length;
        } else throw new Error('unknown frame part ' + op);
      }
      for (const image of images) transfer.push(image.bitmap);
      postMessage({ type: 'frame', frame, inputs, kept, images, list, bytes: data.byteLength, arrived }, transfer);
      break;
    }
    case ENDED:
      ended = true;
      postMessage({ type: 'ended', text: new TextDecoder().decode(new Uint8Array(data, 1)) });
      break;
  }
}

onmessage = e => {
  const m = e.data;
  if (m.type === 'start') { url = m.url; connect(); }
  else if (m.type === 'send') { if (socket && socket.readyState === WebSocket.OPEN) socket.send(m.data); }
  else if (m.type === 'audio') audioPort = m.port;
};
