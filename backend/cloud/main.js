// Cloud code: the server's clock, the daily challenge's attempts and scores, ranks, and the rules
// of the user record. Clients hold only the REST key, so every write that matters is checked here.
'use strict';

/**
 * Registers Parse cloud functions and save hooks that share no changing state of their own: what
 * one call leaves for the next is in the database. A challenge play takes two calls in order.
 * StartChallengeAttempt stores a row stamped with the server's time, and SubmitChallengeScore
 * finds that row again, measures the time since then and writes the score into a class named after
 * the song. Both resolve the song first, then its running challenge. Refusals are thrown as
 * Parse.Error, so a failed check stops the call or save before anything later in it is written.
 */
const crypto = require('crypto');
const rules = require('./rules');
const schema = require('./schema');
const songs = require('../data/songs.json');

const { DAY_MS } = rules;
/**
 * Only builds the error; the caller must throw it.
 */
const refuse = (message, code = Parse.Error.SCRIPT_FAILED) => new Parse.Error(code, message);
/**
 * ChallengeAttempt is closed to clients and the boards are read-only to them, so queries and saves
 * here need this option.
 */
const master = { useMasterKey: true };

function signedIn(request) {
  if (!request.user) throw refuse('Sign in to take part in the daily challenge', Parse.Error.INVALID_SESSION_TOKEN);
  return request.user;
}

/**
 * The id later serves as a class name, so its shape is checked before the catalogue lookup; that
 * also turns away values that are not strings.
 */
function songOf(idsong) {
  if (!rules.isLeaderboardName(idsong)) throw refuse(`"${String(idsong).slice(0, 64)}" is not a song id`);
  // Own keys only: "constructor" and its kin are names every object answers to.
  if (!Object.hasOwn(songs.songs, idsong)) throw refuse(`There is no song "${idsong}"`);
  return songs.songs[idsong];
}

/** The newest challenge of the song, refused unless it is still within its day. */
async function currentChallenge(idsong, now) {
  const query = new Parse.Query('DailyChallenge');
  query.equalTo('idsong', idsong);
  query.descending('createdAt');
  const challenge = await query.first(master);
  if (!challenge) throw refuse(`"${idsong}" is not a daily challenge`);
  // The day is half open: a challenge released at noon is accepted until just before noon the next
  // day.
  if (!rules.isCurrent(challenge.createdAt.getTime(), now)) throw refuse(`The daily challenge of "${idsong}" is over`);
  return challenge;
}

Parse.Cloud.define('GetTimeServer', () => ({ server_time: Date.now() }));

// Called when a challenge play starts; the score of that play is accepted only against this attempt.
Parse.Cloud.define('StartChallengeAttempt', async (request) => {
  const user = signedIn(request);
  const { idsong } = request.params;
  songOf(idsong);
  const now = Date.now();
  const challenge = await currentChallenge(idsong, now);
  const attempt = new Parse.Object('ChallengeAttempt');
  attempt.set({ user: user.id, challenge: challenge.id, idsong, startedAt: new Date(now), submitted: false });
  // An empty ACL grants nobody access, which leaves the row to the master key.
  attempt.setACL(new Parse.ACL());
  try {
    await attempt.save(null, master);
  } catch (e) {
    // The unique index on (challenge, user) makes a second start fail here, even when the first
    // play never sent a score.
    if (e.code === Parse.Error.DUPLICATE_VALUE) throw refuse('You have already played this daily challenge', Parse.Error.DUPLICATE_VALUE);
    throw e;
  }
  return { attempt: attempt.id, started_at: now, challenge: challenge.id };
});

/**
 * With an id, the row must match both player and challenge; without one, that same pair finds it,
 * and the unique index means there is at most one.
 */
async function attemptOf(user, challenge, attemptId) {
  let attempt;
  if (attemptId !== undefined && attemptId !== null) {
    if (typeof attemptId !== 'string') throw refuse('The attempt id must be a text');
    attempt = await new Parse.Query('ChallengeAttempt').get(attemptId, master).catch(() => undefined);
    if (!attempt) throw refuse('No such attempt');
    if (attempt.get('user') !== user.id) throw refuse('This attempt belongs to another player');
    if (attempt.get('challenge') !== challenge.id) throw refuse('This attempt is for another challenge');
  } else {
    const query = new Parse.Query('ChallengeAttempt');
    query.equalTo('user', user.id);
    query.equalTo('challenge', challenge.id);
    attempt = await query.first(master);
    if (!attempt) throw refuse('No attempt was opened for this challenge: it opens when the play starts');
  }
  return attempt;
}

Parse.Cloud.define('SubmitChallengeScore', async (request) => {
  const user = signedIn(request);
  const { idsong, score, attempt: attemptId } = request.params;
  const song = songOf(idsong);
  // The Hard maximum itself is still accepted; one point more is refused.
  const scoreProblem = rules.scoreProblem(score, song.maxScore.Hard);
  if (scoreProblem) throw refuse(scoreProblem);
  const now = Date.now();
  const challenge = await currentChallenge(idsong, now);
  const attempt = await attemptOf(user, challenge, attemptId);
  if (attempt.get('submitted')) throw refuse('You have already sent a score for this challenge', Parse.Error.DUPLICATE_VALUE);
  const playedMs = now - attempt.get('startedAt').getTime();
  // Both times come from the server's clock. With minSeconds at 90, a score after 89,999 ms is
  // refused and one after 90,000 ms passes.
  if (playedMs < song.minSeconds * 1000) throw refuse('This score came sooner than the song can be played');

  // Must come before the save: the board's unique index is what stops a second row.
  await schema.ensureLeaderboard(idsong);
  const row = new Parse.Object(idsong);
  row.set({ username: user.get('username'), score, fbid: user.get('fbID') || '', user: user.id, challenge: challenge.id });
  const acl = new Parse.ACL();
  acl.setPublicReadAccess(true);
  row.setACL(acl);
  try {
    // The unique index on (challenge, user) lets exactly one of racing submissions in.
    await row.save(null, master);
  } catch (e) {
    if (e.code === Parse.Error.DUPLICATE_VALUE) throw refuse('You have already sent a score for this challenge', Parse.Error.DUPLICATE_VALUE);
    throw e;
  }
  // Marked only once the row is stored, so a failed save leaves the attempt open for another try.
  attempt.set('submitted', true);
  await attempt.save(null, master);
  return { score, rank: await rankOf(idsong, score) };
});

/**
 * Equal scores share a rank: on a board of 900, 800, 800 and 700, a score of 800 ranks 2 and 700
 * ranks 4. Rows of all the song's challenges count.
 */
async function rankOf(idsong, score) {
  const query = new Parse.Query(idsong);
  query.greaterThan('score', score);
  try {
    return (await query.count(master)) + 1;
  } catch (e) {
    // A board that does not exist yet counts as empty, so the score ranks first.
    if (e.code === Parse.Error.INVALID_CLASS_NAME || e.code === Parse.Error.OBJECT_NOT_FOUND) return 1;
    throw e;
  }
}

// Rank of a score on a song's board: the scores above it, plus one.
Parse.Cloud.define('GetPlayerRank', async (request) => {
  const { idsong, score } = request.params;
  songOf(idsong);
  if (!rules.isInt32(score)) throw refuse('The score must be a whole number');
  return { rank: await rankOf(idsong, score) };
});

/**
 * randomInt leaves out its upper bound, so the first digit is 1 to 9 and the rest 0 to 9.
 * Uniqueness rests on the fbID index, not on this function.
 */
function publicId() {
  // Sixteen digits, like the social network's ids the avatars are looked up by.
  return String(crypto.randomInt(1, 10)) + Array.from({ length: 15 }, () => crypto.randomInt(0, 10)).join('');
}

// The ownership, fbID and ACL checks are skipped for the master key, but the checks of name, exp
// and ach bind it too.
Parse.Cloud.beforeSave(Parse.User, (request) => {
  const user = request.object;
  const original = request.original;
  const changed = new Set(user.dirtyKeys());
  if (!request.master) {
    if (original && (!request.user || request.user.id !== user.id)) throw refuse('A player can change only their own record', Parse.Error.OPERATION_FORBIDDEN);
    if (original && changed.has('fbID')) throw refuse('"fbID" is set by the server', Parse.Error.OPERATION_FORBIDDEN);
    // A record open to everyone could be deleted by anyone: only the server sets who may touch it.
    if (changed.has('ACL')) throw refuse('Who may read and change a record is set by the server', Parse.Error.OPERATION_FORBIDDEN);
  }
  // Overwrites any fbID sent with a sign-up, which is why only changes to existing records are
  // refused above.
  if (!original) user.set('fbID', publicId());
  // A new record is checked even when no name was sent, so a missing one is refused.
  if (changed.has('username') || !original) {
    const problem = rules.usernameProblem(user.get('username'));
    if (problem) throw refuse(problem, Parse.Error.VALIDATION_ERROR);
  }
  if (changed.has('exp')) {
    // With 500 stored, 500 or more passes and 499 is refused; a new record has no lower bound but
    // 0.
    const problem = rules.expProblem(user.get('exp'), original ? original.get('exp') : undefined);
    if (problem) throw refuse(problem, Parse.Error.INVALID_JSON);
  }
  if (changed.has('ach')) {
    const problem = rules.achProblem(user.get('ach'));
    if (problem) throw refuse(problem, Parse.Error.INVALID_JSON);
  }
});

// Applies to the master key as well, since the hook below creates a class under this name.
Parse.Cloud.beforeSave('DailyChallenge', (request) => {
  const challenge = request.object;
  const idsong = challenge.get('idsong');
  if (!rules.isLeaderboardName(idsong)) throw refuse(`"idsong" must be a short class name (letters, digits, _; at most 32)`);
  if (!Object.hasOwn(songs.songs, idsong)) throw refuse(`There is no song "${idsong}" in the full-result table`);
});

Parse.Cloud.afterSave('DailyChallenge', async (request) => {
  await schema.ensureLeaderboard(request.object.get('idsong'));
});

module.exports = { DAY_MS };
