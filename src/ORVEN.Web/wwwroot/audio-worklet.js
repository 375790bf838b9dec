// Plays the game's 48 kHz stereo PCM as it arrives. It waits for PREBUFFER frames before it
// starts (and again after running dry, counted as an underrun), so the network's jitter is not heard.
// Sound held up and then let go at once (a game that paused, a tab that was busy, the steps a game
// makes up after a long one) would leave the sound that much behind the picture for good, so the
// buffer is steered back to its target: over it, one sample in STEER_EVERY is blended into its
// neighbour (the sound runs 1.6 % fast, too little to hear and with no step to click); under, one is
// played twice. What is steered is the level smoothed over about 100 ms, the middle of the saw the
// frames' arrivals make, so the buffer stays about the target, not at the edge of a band where a
// frame a little late dips it further. Past SKIP_ABOVE, far behind, it skips ahead to the target,
// the sound it leaves fading out over FADE samples as the sound it goes to fades in, so the jump
// does not click.
const CAPACITY = 48000;
const PREBUFFER = 3840; // 80 ms: the target
const STEER_BAND = 192; // 4 ms either side of the target, of the smoothed level
const SMOOTHING = 0.03; // a quantum's weight in the smoothed level
const STEER_EVERY = 64;
const SKIP_ABOVE = PREBUFFER + 1920; // 120 ms
const FADE = 240; // 5 ms
// The measuring page's figures: the least and most buffered in each such stretch of output.
const LEVEL_FRAMES = 4800; // 100 ms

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
    this.steered = 0;
    this.sinceSteer = 0;
    this.level = PREBUFFER;
    // While skipping ahead: where the sound left is, fading out, and the samples of the fade to go.
    this.fadeFrom = 0;
    this.fadeLeft = 0;
    // The least and most buffered while playing, since the stats were last read.
    this.lowest = CAPACITY;
    this.highest = 0;
    // With ?measure: from the first time it played, [seconds, least, most buffered, underruns so far] a stretch.
    this.levels = null;
    this.firstPlayed = -1;
    this.stretch = 0;
    this.stretchLow = CAPACITY;
    this.stretchHigh = 0;
    this.port.onmessage = e => {
      if (e.data instanceof MessagePort) {
        e.data.onmessage = m => this.push(new Int16Array(m.data));
        return;
      }
      if (e.data === 'measure') this.levels = [];
      if (e.data === 'stats') {
        this.port.postMessage({ underruns: this.underruns, filled: this.filled, everFilled: this.everFilled, lowest: this.lowest, highest: this.highest, trimmed: this.trimmed, steered: this.steered,
          levels: this.levels });
        this.lowest = CAPACITY;
        this.highest = 0;
        if (this.levels) this.levels = [];
      }
      if (e.data === 'stop') { this.filled = 0; this.read = this.write; this.playing = false; this.fadeLeft = 0; }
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
    if (!this.playing && this.filled >= PREBUFFER) { this.playing = true; this.everFilled = true; this.level = this.filled; }
  }

  process(inputs, outputs) {
    const out = outputs[0];
    const n = out[0].length;
    if (this.levels) this.measureLevel(n);
    if (!this.playing) return true;
    if (this.filled < this.lowest) this.lowest = this.filled;
    if (this.filled > this.highest) this.highest = this.filled;
    this.level += (this.filled - this.level) * SMOOTHING;
    const ahead = this.level > PREBUFFER + STEER_BAND, behind = this.level < PREBUFFER - STEER_BAND;
    for (let i = 0; i < n; i++) {
      if (this.filled === 0) {
        this.playing = false;
        this.underruns++;
        break;
      }
      if (this.fadeLeft === 0 && this.filled > SKIP_ABOVE) {
        // What is skipped stays in the ring behind the new place, for the fade.
        const skip = this.filled - PREBUFFER;
        this.fadeFrom = this.read;
        this.fadeLeft = FADE;
        this.read = (this.read + skip) % CAPACITY;
        this.filled -= skip;
        this.level = this.filled;
        this.trimmed++;
      }
      let l = this.left[this.read];
      let r = this.right[this.read];
      let advance = 1;
      if (++this.sinceSteer >= STEER_EVERY) {
        if (ahead && this.filled > 1) {
          // Two samples played as their mean: one sample sooner.
          const next = (this.read + 1) % CAPACITY;
          l = (l + this.left[next]) * 0.5;
          r = (r + this.right[next]) * 0.5;
          advance = 2;
          this.sinceSteer = 0;
          this.steered++;
        } else if (behind) {
          // The sample played again next time: one sample later.
          advance = 0;
          this.sinceSteer = 0;
          this.steered++;
        }
      }
      if (this.fadeLeft > 0) {
        const w = this.fadeLeft / FADE;
        l = l * (1 - w) + this.left[this.fadeFrom] * w;
        r = r * (1 - w) + this.right[this.fadeFrom] * w;
        this.fadeFrom = (this.fadeFrom + 1) % CAPACITY;
        this.fadeLeft--;
      }
      out[0][i] = l;
      if (out[1]) out[1][i] = r;
      this.read = (this.read + advance) % CAPACITY;
      this.filled -= advance;
    }
    return true;
  }
}

GameSound.prototype.measureLevel = function (n) {
  if (this.firstPlayed < 0) {
    if (!this.playing) return;
    this.firstPlayed = currentTime;
  }
  // Before the quantum is played: an underrun shows as nothing buffered.
  if (this.filled < this.stretchLow) this.stretchLow = this.filled;
  if (this.filled > this.stretchHigh) this.stretchHigh = this.filled;
  this.stretch += n;
  if (this.stretch < LEVEL_FRAMES) return;
  this.levels.push([currentTime - this.firstPlayed, this.stretchLow, this.stretchHigh, this.underruns]);
  this.stretch = 0;
  this.stretchLow = CAPACITY;
  this.stretchHigh = 0;
};

registerProcessor('game-sound', GameSound);
