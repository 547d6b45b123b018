// The classes, their permissions and unique indexes, set up when the server starts and whenever a
// challenge names a song whose board does not exist yet.
'use strict';

const Config = require('parse-server/lib/Config');
const settings = require('../settings');

const READ_ONLY = {
  find: { '*': true },
  get: { '*': true },
  count: { '*': true },
  create: {},
  update: {},
  delete: {},
  addField: {},
};

const MASTER_ONLY = { find: {}, get: {}, count: {}, create: {}, update: {}, delete: {}, addField: {} };

const CLASSES = {
  _User: {
    fields: { exp: { type: 'Number' }, ach: { type: 'String' }, fbID: { type: 'String' } },
    // Players sign up and see only their own record; nobody lists the users or adds keys.
    classLevelPermissions: {
      find: {},
      count: {},
      get: { requiresAuthentication: true },
      create: { '*': true },
      update: { requiresAuthentication: true },
      delete: { requiresAuthentication: true },
      addField: {},
    },
    unique: [['fbID']],
  },
  DailyChallenge: {
    fields: {
      index: { type: 'Number' },
      songname: { type: 'String' },
      singer: { type: 'String' },
      linkmidi: { type: 'String' },
      decription: { type: 'String' },
      reward: { type: 'Number' },
      idsong: { type: 'String' },
    },
    classLevelPermissions: READ_ONLY,
  },
  ChallengeAttempt: {
    fields: {
      user: { type: 'String' },
      challenge: { type: 'String' },
      idsong: { type: 'String' },
      startedAt: { type: 'Date' },
      submitted: { type: 'Boolean' },
    },
    classLevelPermissions: MASTER_ONLY,
    unique: [['challenge', 'user']],
  },
  // The game sends no pushes and uses no roles: these built-in classes would otherwise take rows
  // (and new columns) from anyone holding the client key.
  _Installation: { fields: {}, classLevelPermissions: MASTER_ONLY },
  _Role: { fields: {}, classLevelPermissions: MASTER_ONLY },
  // Sessions come from sign-up and log-in and end with log-out, which the server does itself; a
  // client otherwise made sessions without end and added columns to them. A player still reads
  // their own (each session is readable by its user only).
  _Session: {
    fields: {},
    classLevelPermissions: { ...MASTER_ONLY, find: { requiresAuthentication: true }, get: { requiresAuthentication: true } },
  },
};

function leaderboardClass() {
  return {
    fields: {
      username: { type: 'String' },
      score: { type: 'Number' },
      fbid: { type: 'String' },
      user: { type: 'String' },
      challenge: { type: 'String' },
    },
    classLevelPermissions: { ...READ_ONLY, protectedFields: { '*': ['user'] } },
    // One row per player per challenge, however many submissions race.
    unique: [['challenge', 'user']],
  };
}

async function call(method, path, body) {
  const response = await fetch(`${settings.internalUrl()}/schemas/${path}`, {
    method,
    headers: {
      'X-Parse-Application-Id': settings.appId,
      'X-Parse-Master-Key': settings.masterKey,
      'Content-Type': 'application/json',
    },
    body: body ? JSON.stringify(body) : undefined,
  });
  const text = await response.text();
  const json = text ? JSON.parse(text) : {};
  return { status: response.status, json };
}

async function ensureClass(name, definition) {
  const found = await call('GET', name);
  if (found.status === 200) {
    const fields = {};
    for (const [key, value] of Object.entries(definition.fields)) {
      if (!found.json.fields || !(key in found.json.fields)) fields[key] = value;
    }
    const updated = await call('PUT', name, { className: name, fields, classLevelPermissions: definition.classLevelPermissions });
    if (updated.status !== 200) throw new Error(`Cannot update class ${name}: ${JSON.stringify(updated.json)}`);
  } else {
    const created = await call('POST', name, { className: name, fields: definition.fields, classLevelPermissions: definition.classLevelPermissions });
    // Another server of the same database may have made it first.
    if (created.status !== 201 && created.status !== 200 && created.json.code !== 103) {
      throw new Error(`Cannot create class ${name}: ${JSON.stringify(created.json)}`);
    }
  }
  const adapter = Config.get(settings.appId).database.adapter;
  for (const fieldNames of definition.unique || []) {
    await adapter.ensureUniqueness(name, null, [...fieldNames]);
  }
}

const prepared = new Set();

async function ensureLeaderboard(name) {
  if (prepared.has(name)) return;
  await ensureClass(name, leaderboardClass());
  prepared.add(name);
}

async function ensureAll() {
  for (const [name, definition] of Object.entries(CLASSES)) await ensureClass(name, definition);
}

module.exports = { ensureAll, ensureLeaderboard };
