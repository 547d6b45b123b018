// Seeds the daily challenges (the three newest, one a day, from the shipped catalogue) and, with
// --demo, a few dozen players with scores so the boards look alive. Safe to run again: it only
// adds what is missing. Uses the master key, so it runs on the server's own machine.
'use strict';

const { spawnSync } = require('child_process');
const crypto = require('crypto');
const settings = require('./settings');
const { DAY_MS, isCurrent } = require('./cloud/rules');
const table = require('./data/songs.json');

const base = settings.internalUrl();
const headers = {
  'X-Parse-Application-Id': settings.appId,
  'X-Parse-Master-Key': settings.masterKey,
  'Content-Type': 'application/json',
};

async function rest(method, path, body, extraHeaders = {}) {
  const response = await fetch(`${base}/${path}`, {
    method,
    headers: { ...headers, ...extraHeaders },
    body: body === undefined ? undefined : JSON.stringify(body),
  });
  const json = await response.json().catch(() => ({}));
  if (!response.ok) throw new Error(`${method} ${path}: HTTP ${response.status} ${JSON.stringify(json)}`);
  return json;
}

// createdAt is the server's own stamp; only the database can date a challenge in the past.
function setCreatedAt(className, objectId, date) {
  const sql = `UPDATE "${className}" SET "createdAt" = :'at'::timestamptz, "updatedAt" = :'at'::timestamptz WHERE "objectId" = :'id';\n`;
  const result = spawnSync('psql', [settings.databaseUri, '-q', '-v', 'ON_ERROR_STOP=1', '-v', `id=${objectId}`, '-v', `at=${date.toISOString()}`], {
    input: sql,
    encoding: 'utf8',
  });
  if (result.status !== 0) throw new Error(`Cannot date ${className} ${objectId}: ${result.stderr || result.error}`);
}

const songIds = Object.keys(table.songs);

/** The song of the challenge of a day: the catalogue in turn, one a day. */
function songOfDay(day) {
  return songIds[((day % songIds.length) + songIds.length) % songIds.length];
}

async function seedChallenges(now) {
  const found = await rest('GET', `classes/DailyChallenge?order=-createdAt&limit=3`);
  const newest = found.results[0];
  if (newest && isCurrent(Date.parse(newest.createdAt), now)) {
    console.error(`backend: the newest daily challenge (${newest.idsong}) is current`);
    return found.results;
  }
  // A fresh board gets three days of challenges, the newest released now; a later start adds today's.
  const count = found.results.length === 0 ? 3 : 1;
  const today = Math.floor(now / DAY_MS);
  for (let back = count - 1; back >= 0; back--) {
    const day = today - back;
    const idsong = songOfDay(day);
    const song = table.songs[idsong];
    const made = await rest('POST', 'classes/DailyChallenge', {
      index: day,
      songname: song.namesong,
      singer: song.singer,
      linkmidi: `midis/${idsong}`,
      decription: `Play ${song.namesong} once in Hard mode within a day of its release.`,
      reward: 10,
      idsong,
    });
    if (back > 0) setCreatedAt('DailyChallenge', made.objectId, new Date(now - back * DAY_MS));
    console.error(`backend: daily challenge ${idsong} (day ${day})`);
  }
  return (await rest('GET', `classes/DailyChallenge?order=-createdAt&limit=3`)).results;
}

const FIRST = ['Anna', 'Bao', 'Chloe', 'Dario', 'Elif', 'Femi', 'Greta', 'Hiro', 'Ines', 'Jonas', 'Kaya', 'Lior', 'Mina', 'Noor', 'Oskar', 'Priya'];
const LAST = ['Keys', 'Chord', 'Tempo', 'Rag', 'Fermata', 'Forte', 'Presto', 'Sharp', 'Flat', 'Octave'];

async function seedDemo(challenges) {
  const players = [];
  for (let i = 0; i < 36; i++) {
    const username = `${FIRST[i % FIRST.length]}${LAST[(i * 7) % LAST.length]}${i + 1}`;
    const existing = await rest('GET', `users?where=${encodeURIComponent(JSON.stringify({ username }))}&limit=1`);
    let user = existing.results[0];
    if (!user) {
      user = await rest('POST', 'users', { username, password: crypto.randomBytes(18).toString('base64url'), exp: 50 * i * (i + 3) });
      user = await rest('GET', `users/${user.objectId}`);
    }
    players.push(user);
  }
  for (const challenge of challenges) {
    const song = table.songs[challenge.idsong];
    const rows = await rest('GET', `classes/${challenge.idsong}?count=1&limit=0&where=${encodeURIComponent(JSON.stringify({ challenge: challenge.objectId }))}`);
    if (rows.count > 0) continue;
    for (const [i, user] of players.entries()) {
      if ((i + challenge.index) % 5 === 0) continue; // not everybody plays every day
      const score = Math.max(1, Math.round(song.maxScore.Hard * (0.35 + 0.6 * (((i * 37 + challenge.index) % 100) / 100))));
      await rest('POST', `classes/${challenge.idsong}`, {
        username: user.username,
        score,
        fbid: user.fbID,
        user: user.objectId,
        challenge: challenge.objectId,
        ACL: { '*': { read: true } },
      });
    }
    console.error(`backend: demo scores on ${challenge.idsong}`);
  }
}

async function main() {
  const challenges = await seedChallenges(Date.now());
  if (process.argv.includes('--demo')) await seedDemo(challenges);
}

main().catch((e) => {
  console.error(`backend: seeding failed: ${e.message}`);
  process.exit(1);
});
