// Pure checks of the server's rules, apart from Parse so they read (and test) on their own.
'use strict';

const DAY_MS = 24 * 60 * 60 * 1000;
const MAX_INT32 = 2147483647;
const ACH_MAX_CHARS = 32 * 1024;

// Postgres cuts names at 63 bytes, and Parse names a class's unique index "<class>_unique_<fields>";
// 32 characters leave room for the longest index name, so two boards can never share a table or index.
const LEADERBOARD_NAME = /^[A-Za-z][A-Za-z0-9_]{0,31}$/;
const RESERVED_CLASSES = new Set(['DailyChallenge', 'ChallengeAttempt']);

function isLeaderboardName(name) {
  return typeof name === 'string' && LEADERBOARD_NAME.test(name) && !RESERVED_CLASSES.has(name);
}

function isInt32(value) {
  return typeof value === 'number' && Number.isInteger(value) && value >= -MAX_INT32 - 1 && value <= MAX_INT32;
}

// The game's sign-in field takes 32 characters (as the eye counts them); every board shows the name as it is stored.
const USERNAME_MAX_CHARS = 32;

// Scripts whose letters pass for one another ("bоb" with a Cyrillic о reads as "bob"): a name keeps to one of them.
const LOOKALIKE_SCRIPTS = ['Latin', 'Greek', 'Cyrillic'].map((script) => new RegExp(`\\p{Script=${script}}`, 'u'));

/** Null when name may be a player's display name, else why not. */
function usernameProblem(name) {
  if (typeof name !== 'string' || name.trim() === '') return 'The name cannot be empty';
  // Every board shows names as stored, so a name must not pass for another player's.
  if (name.length > USERNAME_MAX_CHARS * 4) return `The name is longer than ${USERNAME_MAX_CHARS} characters`;
  if ([...new Intl.Segmenter().segment(name)].length > USERNAME_MAX_CHARS) return `The name is longer than ${USERNAME_MAX_CHARS} characters`;
  if (/[\p{Cc}\p{Cf}\p{Zl}\p{Zp}]/u.test(name)) return 'The name holds a control character';
  if (/[\p{Default_Ignorable_Code_Point}\u2800]/u.test(name)) return 'The name holds an invisible character';
  if (name !== name.trim() || / {2}/.test(name)) return 'The name cannot start or end with a space, nor hold two in a row';
  if (name !== name.normalize('NFC')) return 'The name holds letters in a decomposed form';
  // Full-width and mathematical letters, ligatures and odd spaces all stand for plain ones.
  if (name !== name.normalize('NFKC')) return 'The name holds a character that stands for a plain one (write it plainly)';
  if (/\p{M}{4}/u.test(name)) return 'The name stacks too many marks on one letter';
  if (LOOKALIKE_SCRIPTS.filter((script) => script.test(name)).length > 1) return 'The name mixes Latin, Greek or Cyrillic letters';
  return null;
}

/** Null when exp may replace previous (undefined for a new record), else why not. */
function expProblem(value, previous) {
  if (!isInt32(value) || value < 0) return '"exp" must be a whole number from 0 to 2147483647';
  if (typeof previous === 'number' && value < previous) return `"exp" cannot go down (from ${previous} to ${value})`;
  return null;
}

const ACH_KEYS = {
  ID: 'number',
  Name: 'string',
  Description: 'string',
  IsUnlocked: 'boolean',
  CollectedRequirementsCount: 'number',
  NumberOfRequirements: 'number',
  RubyReward: 'number',
};

/** Null when text is the achievements list as the game writes it, else why not. */
function achProblem(text) {
  if (typeof text !== 'string') return '"ach" must be a JSON text';
  if (text.length > ACH_MAX_CHARS) return `"ach" is longer than ${ACH_MAX_CHARS} characters`;
  let list;
  try {
    list = JSON.parse(text);
  } catch (e) {
    return '"ach" is not valid JSON';
  }
  if (!Array.isArray(list)) return '"ach" must be a JSON list of achievements';
  for (const item of list) {
    if (item === null || typeof item !== 'object' || Array.isArray(item)) return '"ach" holds an entry that is not an achievement';
    for (const [key, type] of Object.entries(ACH_KEYS)) {
      if (key in item && item[key] !== null && typeof item[key] !== type) return `"ach" entry key "${key}" must be a ${type}`;
    }
    for (const key of ['ID', 'CollectedRequirementsCount', 'NumberOfRequirements', 'RubyReward']) {
      if (key in item && !isInt32(item[key])) return `"ach" entry key "${key}" must be a whole number`;
    }
    const requirement = item.Requirement;
    if (requirement !== undefined && typeof requirement !== 'string' && !isInt32(requirement)) {
      return '"ach" entry key "Requirement" must be a name or a number';
    }
  }
  return null;
}

/** Whether a challenge released at createdAtMs still takes part at nowMs. */
function isCurrent(createdAtMs, nowMs) {
  return createdAtMs <= nowMs && nowMs - createdAtMs < DAY_MS;
}

/** Null when score may enter the board of a song with that highest score, else why not. */
function scoreProblem(score, maxScore) {
  if (!(typeof score === 'number' && Number.isInteger(score))) return 'The score must be a whole number';
  if (score < 0) return 'The score cannot be below 0';
  if (score > maxScore) return `The score ${score} is higher than this song allows (${maxScore})`;
  return null;
}

module.exports = {
  DAY_MS,
  MAX_INT32,
  ACH_MAX_CHARS,
  isLeaderboardName,
  isInt32,
  USERNAME_MAX_CHARS,
  usernameProblem,
  expProblem,
  achProblem,
  isCurrent,
  scoreProblem,
};
