// Plays the game's 48 kHz stereo PCM as it arrives. It waits for PREBUFFER frames before it
// starts (and again after running dry, counted as an underrun), so the network's jitter is not heard.
// Sound held up and then let go at once (a game that paused, a tab that was busy) would leave the
// sound that much behind the picture for good: past TRIM_ABOVE it skips ahead to PREBUFFER.
const CAPACITY = 48000;
const PREBUFFER = 3840; // 80 ms
const TRIM_ABOVE = 3 * PREBUFFER;

class GameSound extends AudioWorkletProcessor {
  constructor() {
    super();
    this.left = new Float32Array(CAPACITY);
    this.right = new Float32Array(CAPACITY);
    this.read = 0;
    this.write = 0;
    this.filled = 0;
    this.playing = false;
    this.everFilled = false;
    this.underruns = 0;
    this.trimmed = 0;
    // The least and most buffered while playing, since the stats were last read.
    this.lowest = CAPACITY;
    this.highest = 0;
    this.port.onmessage = e => {
      if (e.data instanceof MessagePort) {
        e.data.onmessage = m => this.push(new Int16Array(m.data));
        return;
      }
      if (e.data === 'stats') {
        this.port.postMessage({ underruns: this.underruns, filled: this.filled, everFilled: this.everFilled, lowest: this.lowest, highest: this.highest, trimmed: this.trimmed });
        this.lowest = CAPACITY;
        this.highest = 0;
      }
      if (e.data === 'stop') { this.filled = 0; this.read = this.write; this.playing = false; }
    };
  }

  push(samples) {
    for (let i = 0; i + 1 < samples.length; i += 2) {
      if (this.filled === CAPACITY) { this.read = (this.read + 1) % CAPACITY; this.filled--; }
      this.left[this.write] = samples[i] / 32768;
      this.right[this.write] = samples[i + 1] / 32768;
      this.write = (this.write + 1) % CAPACITY;
      this.filled++;
    }
    if (!this.playing && this.filled >= PREBUFFER) { this.playing = true; this.everFilled = true; }
    if (this.playing && this.filled > TRIM_ABOVE) {
      const skip = this.filled - PREBUFFER;
      this.read = (this.read + skip) % CAPACITY;
      this.filled -= skip;
      this.trimmed++;
    }
  }

  process(inputs, outputs) {
    const out = outputs[0];
    const n = out[0].length;
    if (!this.playing) return true;
    if (this.filled < this.lowest) this.lowest = this.filled;
    if (this.filled > this.highest) this.highest = this.filled;
    for (let i = 0; i < n; i++) {
      if (this.filled === 0) {
        this.playing = false;
        this.underruns++;
        break;
      }
      out[0][i] = this.left[this.read];
      if (out[1]) out[1][i] = this.right[this.read];
      this.read = (this.read + 1) % CAPACITY;
      this.filled--;
    }
    return true;
  }
}

registerProcessor('game-sound', GameSound);
