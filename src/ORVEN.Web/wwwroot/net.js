// The tab's connection, off the page's main thread: it keeps the WebSocket (reconnecting when it
// drops), hands the pictures to the painting worker and the sound straight to the audio worklet.
import { VERSION, SERVER, CLOSE } from './protocol.js';

let socket = null;
let url = null;
let audioPort = null;
// Where the pictures go: the page's painting worker.
let framesPort = null;
let ended = false;
let retry = 250;
// A frame comes every step with its sound; a longer gap is reported for the figures.
const AUDIO_GAP_MS = 40;
// A frame: type, u32 frame, u32 inputs, u8 flags, u32 sound bytes, the sound, then its picture's parts.
const SOUND_AT = SERVER.FRAME_SOUND_AT;
let lastAudio = 0;
// Closes after which trying again would not help: the page says why and stays as it is.
const FINAL = new Set([CLOSE.TAKEN_OVER, CLOSE.SERVER_FULL, CLOSE.GOING_DOWN, CLOSE.TOO_MANY_MESSAGES, CLOSE.STOPPED_READING, CLOSE.ADDRESS_FULL]);

function connect() {
  socket = new WebSocket(url);
  lastAudio = 0;
  socket.binaryType = 'arraybuffer';
  socket.onopen = () => { retry = 250; postMessage({ type: 'open' }); };
  socket.onmessage = e => {
    const data = e.data;
    const arrived = performance.timeOrigin + performance.now();
    const view = new DataView(data);
    if (view.getUint8(0) !== SERVER.FRAME) { handle(data); return; }
    // A step's frame: its sound goes on at once, its picture (when it changed) to be unpacked and
    // drawn. This thread only passes them on, so a picture that takes long to unpack never holds
    // the sound up.
    const soundBytes = view.getUint32(SOUND_AT - 4, true);
    const partsAt = SOUND_AT + soundBytes;
    if (lastAudio && arrived - lastAudio > AUDIO_GAP_MS) postMessage({ type: 'audio-gap', ms: arrived - lastAudio });
    lastAudio = arrived;
    if (audioPort && soundBytes > 0) { const pcm = data.slice(SOUND_AT, partsAt); audioPort.postMessage(pcm, [pcm]); }
    if (partsAt < data.byteLength) framesPort.postMessage({ data, at: partsAt, arrived }, [data]);
  };
  socket.onclose = e => {
    socket = null;
    postMessage({ type: 'closed', code: e.code });
    if (ended || FINAL.has(e.code)) return;
    setTimeout(connect, retry);
    retry = Math.min(retry * 2, 4000);
  };
}

function handle(data) {
  const view = new DataView(data);
  switch (view.getUint8(0)) {
    case SERVER.HELLO: {
      const version = view.getUint16(1, true);
      if (version !== VERSION) {
        // The server speaks another wire than this page was loaded with.
        ended = true;
        socket.close();
        postMessage({ type: 'version', server: version, page: VERSION });
        break;
      }
      postMessage({ type: 'hello', width: view.getUint16(3, true), height: view.getUint16(5, true) });
      break;
    }
    case SERVER.ENDED:
      ended = true;
      postMessage({ type: 'ended', over: view.getUint8(1) === SERVER.ENDED_OVER });
      break;
    case SERVER.NOTICE:
      postMessage({ type: 'notice', code: view.getUint8(1) });
      break;
    case SERVER.LANGUAGE:
      postMessage({ type: 'language', code: String.fromCharCode(view.getUint8(1), view.getUint8(2)) });
      break;
  }
}

onmessage = e => {
  const m = e.data;
  if (m.type === 'start') { url = m.url; framesPort = m.frames; connect(); }
  else if (m.type === 'send') { if (socket && socket.readyState === WebSocket.OPEN) socket.send(m.data); }
  else if (m.type === 'audio') audioPort = m.port;
};
