// The tab's connection, off the page's main thread: it keeps the WebSocket (reconnecting when it
// drops), hands the pictures to the painting worker and the sound straight to the audio worklet.
const HELLO = 0x10, FRAME = 0x11, AUDIO = 0x12, ENDED = 0x13;
// Server full, too many messages, stopped reading, the address over its cap.
const REFUSED = [4001, 4003, 4004, 4005];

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
    if (new Uint8Array(data, 0, 1)[0] === AUDIO) {
      if (lastAudio && arrived - lastAudio > AUDIO_GAP_MS) postMessage({ type: 'audio-gap', ms: arrived - lastAudio });
      lastAudio = arrived;
      if (audioPort) { const pcm = data.slice(1); audioPort.postMessage(pcm, [pcm]); }
      return;
    }
    if (new Uint8Array(data, 0, 1)[0] === FRAME) framesPort.postMessage({ data, arrived }, [data]);
    else handle(data);
  };
  socket.onclose = e => {
    socket = null;
    // The server refused the tab or let it go (full, too many messages, not reading, its address's
    // games all running): trying again at once would only be refused again.
    const final = REFUSED.includes(e.code);
    postMessage({ type: 'closed', code: e.code, reason: e.reason, final });
    if (ended || final || e.code === 1008 && e.reason === 'the game was opened in another tab') return;
    setTimeout(connect, retry);
    retry = Math.min(retry * 2, 4000);
  };
}

function handle(data) {
  const view = new DataView(data);
  switch (view.getUint8(0)) {
    case HELLO:
      postMessage({ type: 'hello', width: view.getUint16(1, true), height: view.getUint16(3, true), watch: view.getUint8(5) === 1 });
      break;
    case ENDED:
      ended = true;
      postMessage({ type: 'ended', text: new TextDecoder().decode(new Uint8Array(data, 1)) });
      break;
  }
}

onmessage = e => {
  const m = e.data;
  if (m.type === 'start') { url = m.url; framesPort = m.frames; connect(); }
  else if (m.type === 'send') { if (socket && socket.readyState === WebSocket.OPEN) socket.send(m.data); }
  else if (m.type === 'audio') audioPort = m.port;
};
