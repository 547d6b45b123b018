// Avatar pictures at "/" + fbID + "/picture?type=square": a stored picture when the player has one,
// otherwise a pattern drawn from the id, so every player has a picture of their own.
'use strict';

const crypto = require('crypto');
const fs = require('fs');
const path = require('path');
const zlib = require('zlib');

const ID_PATTERN = /^[0-9]{1,32}$/;
const SIZE = 100;
const CELLS = 5;

const crcTable = (() => {
  const table = new Uint32Array(256);
  for (let n = 0; n < 256; n++) {
    let c = n;
    for (let k = 0; k < 8; k++) c = c & 1 ? 0xedb88320 ^ (c >>> 1) : c >>> 1;
    table[n] = c >>> 0;
  }
  return table;
})();

function crc32(buffers) {
  let c = 0xffffffff;
  for (const b of buffers) for (let i = 0; i < b.length; i++) c = crcTable[(c ^ b[i]) & 0xff] ^ (c >>> 8);
  return (c ^ 0xffffffff) >>> 0;
}

function chunk(type, data) {
  const length = Buffer.alloc(4);
  length.writeUInt32BE(data.length);
  const name = Buffer.from(type, 'ascii');
  const crc = Buffer.alloc(4);
  crc.writeUInt32BE(crc32([name, data]));
  return Buffer.concat([length, name, data, crc]);
}

/** An RGB picture of SIZE×SIZE pixels as PNG bytes; pixel(x, y) gives [r, g, b]. */
function encodePng(pixel) {
  const row = 1 + SIZE * 3;
  const raw = Buffer.alloc(row * SIZE);
  for (let y = 0; y < SIZE; y++) {
    raw[y * row] = 0; // no filter
    for (let x = 0; x < SIZE; x++) {
      const [r, g, b] = pixel(x, y);
      const at = y * row + 1 + x * 3;
      raw[at] = r;
      raw[at + 1] = g;
      raw[at + 2] = b;
    }
  }
  const header = Buffer.alloc(13);
  header.writeUInt32BE(SIZE, 0);
  header.writeUInt32BE(SIZE, 4);
  header[8] = 8; // bits per channel
  header[9] = 2; // RGB
  const signature = Buffer.from([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]);
  return Buffer.concat([signature, chunk('IHDR', header), chunk('IDAT', zlib.deflateSync(raw)), chunk('IEND', Buffer.alloc(0))]);
}

function hslToRgb(h, s, l) {
  const f = (n) => {
    const k = (n + h / 30) % 12;
    const a = s * Math.min(l, 1 - l);
    return Math.round(255 * (l - a * Math.max(-1, Math.min(k - 3, 9 - k, 1))));
  };
  return [f(0), f(8), f(4)];
}

/** The default picture of an id: a mirrored 5×5 pattern in a colour taken from the id's hash. */
function drawDefault(id) {
  const hash = crypto.createHash('sha256').update(id).digest();
  const ink = hslToRgb((hash[0] * 360) / 256, 0.55, 0.5);
  const paper = [240, 240, 236];
  const cell = SIZE / (CELLS + 1);
  const margin = cell / 2;
  const filled = (cx, cy) => {
    const col = cx < 3 ? cx : CELLS - 1 - cx; // left half mirrored to the right
    return (hash[1 + cy * 3 + col] & 1) === 1;
  };
  return encodePng((x, y) => {
    const cx = Math.floor((x - margin) / cell);
    const cy = Math.floor((y - margin) / cell);
    if (cx < 0 || cy < 0 || cx >= CELLS || cy >= CELLS) return paper;
    return filled(cx, cy) ? ink : paper;
  });
}

const cache = new Map();

function serve(req, res, staticDir) {
  const id = req.params.fbid;
  if (!ID_PATTERN.test(id)) {
    res.status(404).type('text/plain').send('Not found');
    return;
  }
  // The id is digits only, so it cannot leave the avatars folder.
  const stored = path.join(staticDir, 'avatars', `${id}.png`);
  res.set('Cache-Control', 'public, max-age=3600');
  if (fs.existsSync(stored)) {
    res.type('png').sendFile(stored);
    return;
  }
  let png = cache.get(id);
  if (!png) {
    png = drawDefault(id);
    if (cache.size > 5000) cache.clear();
    cache.set(id, png);
  }
  res.type('png').send(png);
}

module.exports = { serve, drawDefault, ID_PATTERN };
