// The measuring page's figures (loaded only with ?measure, by the browser tests and the page
// benchmark): draw times, frame sizes, a press's time to the screen and its parts, the sound's gaps.
// A player's page keeps none of them.

// performance.now() of this page for a time of another thread (milliseconds since the epoch).
const local = t => t - performance.timeOrigin;

export function install(orven, painting) {
  const pendingDowns = [];
  // What the game had taken before this connection, so a re-attached game's count matches the page's.
  let inputsBase = null;
  // Since the measuring command last drained them: [frame, draw ms, commands, ms to issue the
  // commands (the rest is their pixels), 1 when drawn whole, tinted images made] per drawn list, [frame, bytes, 1 with a list, 1 with its
  // damaged rects] per frame message with a picture, each
  // press's parts, the gaps between sound messages over 40 ms.
  // A press's effect: the first drawn frame whose pixels around effectSpot (the game's pixels) differ.
  const empty = () => ({ draws: [], frames: [], presses: [], effects: [], audioGaps: [] });
  Object.assign(orven, {
    commandCounts: [], drawTimes: [], frameBytes: [], latencies: [],
    measured: empty(),
    effectSpot: null,
    lookForEffect: since => painting.postMessage({ type: 'effect', at: performance.timeOrigin + since, spot: orven.effectSpot }),
    drain: () => { const m = orven.measured; orven.measured = empty(); return m; },
  });
  return {
    opened() { inputsBase = null; pendingDowns.length = 0; },
    audioGap(ms) { orven.measured.audioGaps.push(ms); },
    effect(ms) { orven.measured.effects.push(ms); },
    took(m, sent) {
      if (inputsBase === null) inputsBase = m.inputs - sent;
      orven.frameBytes.push(m.bytes);
      orven.measured.frames.push([m.frame, m.bytes, m.listed ? 1 : 0, m.damaged ? 1 : 0]);
    },
    // From when the browser took the press, not when the page's handler got round to it.
    pressed(at, handled, sent) {
      pendingDowns.push({ count: sent, at, handled });
      if (orven.effectSpot) orven.lookForEffect(at);
    },
    drawn(m) {
      const ms = m.end - m.start;
      orven.drawTimes.push(ms);
      orven.commandCounts.push(m.commands);
      if (m.listed) orven.measured.draws.push([m.frame, ms, m.commands, m.issued - m.start, m.whole ? 1 : 0, m.tints]);
      // A press shows in the first frame that has taken it.
      const end = local(m.end);
      while (pendingDowns.length && inputsBase !== null && pendingDowns[0].count <= m.inputs - inputsBase) {
        const down = pendingDowns.shift();
        orven.latencies.push(end - down.at);
        // Parts: to this page's handler, on to the socket's message, unpacked, waiting for the painter,
        // drawn; then when the handler ran and the message came, in milliseconds since 1970 (to set
        // beside the server's times).
        orven.measured.presses.push([end - down.at, down.handled - down.at, local(m.arrived) - down.handled,
          m.taken - m.arrived, m.start - m.taken, ms, performance.timeOrigin + down.handled, m.arrived]);
      }
    },
  };
}
