// Raw deflate decoded in one call. A frame's list is a few kilobytes: the browser's stream
// decoder costs more in its trips through the event loop than the decoding itself, and each trip
// is a chance to wait behind other work while a click's picture is on its way.
const LENGTH_BASE = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
const LENGTH_EXTRA = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
const DISTANCE_BASE = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193,
  12289, 16385, 24577];
const DISTANCE_EXTRA = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
// The order the code lengths' own code lengths come in.
const ORDER = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];
const MAX_BITS = 15;

// A canonical code: how many codes of each length, and the symbols in the order of their codes.
function code(lengths) {
  const count = new Uint16Array(MAX_BITS + 1), at = new Uint16Array(MAX_BITS + 1), symbol = new Uint16Array(lengths.length);
  for (const l of lengths) count[l]++;
  count[0] = 0;
  for (let l = 1; l <= MAX_BITS; l++) at[l] = at[l - 1] + count[l - 1];
  for (let s = 0; s < lengths.length; s++) if (lengths[s]) symbol[at[lengths[s]]++] = s;
  return { count, symbol };
}

const FIXED_LITERALS = code(new Uint8Array(288).fill(8, 0, 144).fill(9, 144, 256).fill(7, 256, 280).fill(8, 280, 288));
const FIXED_DISTANCES = code(new Uint8Array(30).fill(5));

function fail(why) { throw new Error('inflate: ' + why); }

// The bytes the raw deflate stream decodes to, as an ArrayBuffer of their own.
export function inflate(input) {
  let out = new Uint8Array(input.length * 4 + 1024);
  let o = 0, pos = 0, held = 0, heldBits = 0;
  const bits = n => {
    while (heldBits < n) {
      if (pos >= input.length) fail('the stream ends early');
      held |= input[pos++] << heldBits;
      heldBits += 8;
    }
    const v = held & ((1 << n) - 1);
    held >>>= n;
    heldBits -= n;
    return v;
  };
  const decode = h => {
    let c = 0, first = 0, index = 0;
    for (let l = 1; l <= MAX_BITS; l++) {
      c |= bits(1);
      const n = h.count[l];
      if (c - n < first) return h.symbol[index + c - first];
      index += n;
      first = (first + n) << 1;
      c <<= 1;
    }
    return fail('a code that is not in the table');
  };
  const room = n => {
    if (o + n <= out.length) return;
    const bigger = new Uint8Array(Math.max(out.length * 2, o + n));
    bigger.set(out.subarray(0, o));
    out = bigger;
  };
  let last = 0;
  while (!last) {
    last = bits(1);
    const type = bits(2);
    if (type === 0) {
      // Stored: from the next whole byte (what is held is the rest of this one).
      held = 0;
      heldBits = 0;
      if (pos + 4 > input.length) fail('the stream ends early');
      const n = input[pos] | input[pos + 1] << 8;
      if ((n ^ 0xffff) !== (input[pos + 2] | input[pos + 3] << 8)) fail('a stored block whose length does not check');
      pos += 4;
      if (pos + n > input.length) fail('the stream ends early');
      room(n);
      out.set(input.subarray(pos, pos + n), o);
      o += n;
      pos += n;
      continue;
    }
    let literals = FIXED_LITERALS, distances = FIXED_DISTANCES;
    if (type === 2) {
      const nLiterals = bits(5) + 257, nDistances = bits(5) + 1, nLengths = bits(4) + 4;
      const lengthLengths = new Uint8Array(19);
      for (let i = 0; i < nLengths; i++) lengthLengths[ORDER[i]] = bits(3);
      const lengthCode = code(lengthLengths);
      const lengths = new Uint8Array(nLiterals + nDistances);
      for (let i = 0; i < lengths.length;) {
        const s = decode(lengthCode);
        if (s < 16) { lengths[i++] = s; continue; }
        let repeated = 0, times;
        if (s === 16) {
          if (i === 0) fail('a repeat with nothing before it');
          repeated = lengths[i - 1];
          times = 3 + bits(2);
        } else times = s === 17 ? 3 + bits(3) : 11 + bits(7);
        if (i + times > lengths.length) fail('too many lengths');
        lengths.fill(repeated, i, i + times);
        i += times;
      }
      literals = code(lengths.subarray(0, nLiterals));
      distances = code(lengths.subarray(nLiterals));
    } else if (type !== 1) fail('a block of an unknown type');
    for (;;) {
      let s = decode(literals);
      if (s < 256) {
        room(1);
        out[o++] = s;
        continue;
      }
      if (s === 256) break;
      s -= 257;
      if (s >= LENGTH_BASE.length) fail('a length out of range');
      const n = LENGTH_BASE[s] + bits(LENGTH_EXTRA[s]);
      const d = decode(distances);
      if (d >= DISTANCE_BASE.length) fail('a distance out of range');
      const back = DISTANCE_BASE[d] + bits(DISTANCE_EXTRA[d]);
      if (back > o) fail('a distance before the start');
      room(n);
      for (let k = 0; k < n; k++, o++) out[o] = out[o - back];
    }
  }
  return out.slice(0, o).buffer;
}
