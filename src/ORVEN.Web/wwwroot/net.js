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
// Sound messages come a frame apart; a longer gap is reported for the figures.
const AUDIO_GAP_MS = 40;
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
    // Sound goes on at once, pictures to be unpacked and drawn: this thread only passes them on, so
    // a picture that takes long to unpack never holds the sound up.
    const type = new Uint8Array(data, 0, 1)[0];
    if (type === SERVER.AUDIO) {
      if (lastAudio && arrived - lastAudio > AUDIO_GAP_MS) postMessage({ type: 'audio-gap', ms: arrived - lastAudio });
      lastAudio = arrived;
      if (audioPort) { const pcm = data.slice(1); audioPort.postMessage(pcm, [pcm]); }
      return;
    }
    if (type === SERVER.FRAME) framesPort.postMessage({ data, arrived }, [data]);
    else handle(data);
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
