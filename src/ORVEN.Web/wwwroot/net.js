// The tab's connection, off the page's main thread: it keeps the WebSocket (reconnecting when it
// drops), unpacks pictures for the page and hands the sound straight to the audio worklet.
const HELLO = 0x10, FRAME = 0x11, AUDIO = 0x12, ENDED = 0x13;
const OP_TILES = 1;

let socket = null;
let url = null;
let audioPort = null;
let ended = false;
let retry = 250;
let work = Promise.resolve();

function connect() {
  socket = new WebSocket(url);
  socket.binaryType = 'arraybuffer';
  socket.onopen = () => { retry = 250; postMessage({ type: 'open' }); };
  socket.onmessage = e => {
    const data = e.data;
    // Pictures are unpacked in order; sound goes on at once.
    if (new Uint8Array(data, 0, 1)[0] === AUDIO) {
      if (audioPort) { const pcm = data.slice(1); audioPort.postMessage(pcm, [pcm]); }
      return;
    }
    work = work.then(() => handle(data)).catch(err => postMessage({ type: 'error', text: String(err) }));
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

async function handle(data) {
  const view = new DataView(data);
  switch (view.getUint8(0)) {
    case HELLO:
      postMessage({ type: 'hello', width: view.getUint16(1, true), height: view.getUint16(3, true), watch: view.getUint8(5) === 1 });
      break;
    case FRAME: {
      const frame = view.getUint32(1, true), inputs = view.getUint32(5, true), kept = (view.getUint8(9) & 1) === 1;
      let at = 10;
      const commands = [];
      const transfer = [];
      while (at < data.byteLength) {
        const op = view.getUint8(at++);
        if (op !== OP_TILES) throw new Error('unknown draw command ' + op);
        const tile = view.getUint16(at, true), count = view.getUint16(at + 2, true);
        at += 4;
        const places = new Uint16Array(count * 2);
        for (let i = 0; i < count * 2; i++) places[i] = view.getUint16(at + i * 2, true);
        at += count * 4;
        const length = view.getUint32(at, true);
        at += 4;
        const rgba = await inflate(new Uint8Array(data, at, length));
        at += length;
        commands.push({ op, tile, places, rgba });
        transfer.push(rgba.buffer, places.buffer);
      }
      postMessage({ type: 'frame', frame, inputs, kept, commands, bytes: data.byteLength }, transfer);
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
