// The game's backend: Parse Server under /parse and the static files the game downloads, on one origin.
'use strict';

// No log files: Parse's default logger reads this before any option is seen.
process.env.PARSE_SERVER_LOGS_FOLDER = 'null';

const path = require('path');
const express = require('express');
const { ParseServer } = require('parse-server');
const settings = require('./settings');
const avatars = require('./avatars');
const schema = require('./cloud/schema');

const TEN_MINUTES_MS = 10 * 60 * 1000;

// What a client key reaches: the routes the game calls. Everything else (batches, sessions made
// from sessions, password e-mails, config, roles, installations, aggregates...) answers 119 to a
// client; several of them made rows without end or broke with an internal error on this database.
// The built-in classes (a leading "_") are not reached through classes/ at all: Parse makes a
// session asked for there with its own master rights before any permission is checked, with every
// key of the request as a new column, and only then answers "Permission denied".
// Batches are checked sub-request by sub-request; the master key reaches everything.
const CLIENT_ROUTES = [
  'users',
  'users/[A-Za-z0-9]+',
  'login',
  'logout',
  'sessions/me',
  'health',
  'classes/[A-Za-z][A-Za-z0-9_]*',
  'classes/[A-Za-z][A-Za-z0-9_]*/[A-Za-z0-9]+',
  'functions/(GetTimeServer|StartChallengeAttempt|SubmitChallengeScore|GetPlayerRank)',
];

// Per address, loopback included (Parse counts requests from 127.0.0.1 only when told to): an
// attacker on the same machine is still an attacker. The server's own calls use the master key,
// which is never limited. Batches count each sign-up or log-in they carry.
function rateLimits() {
  const limits = [];
  const add = (count, requestPath, requestMethods, errorResponseMessage) => {
    if (count > 0) {
      limits.push({ requestPath, requestMethods, requestTimeWindow: TEN_MINUTES_MS, requestCount: count, includeInternalRequests: true, errorResponseMessage });
    }
  };
  // One pattern, so one count, for both ways to make an account: /users and /classes/_User.
  add(settings.signUpLimit, '/{classes/_}user{s}', ['POST'], 'Too many new accounts from this address: try again in a few minutes');
  const logIns = 'Too many log-ins from this address: try again in a few minutes';
  add(settings.logInLimit, '/login', ['GET', 'POST'], logIns);
  // Checks a password as a log-in does, without making a session.
  add(settings.logInLimit, '/verifyPassword', ['GET', 'POST'], logIns);
  return limits;
}

async function main() {
  const publicUrl = `http://${settings.host}:${settings.port}${settings.mount}`;
  const server = new ParseServer({
    appId: settings.appId,
    restAPIKey: settings.restApiKey,
    masterKey: settings.masterKey,
    // The master key is for operators and the seed script on this machine only.
    masterKeyIps: ['127.0.0.1', '::1'],
    maintenanceKeyIps: ['127.0.0.1', '::1'],
    databaseURI: settings.databaseUri,
    serverURL: publicUrl,
    publicServerURL: publicUrl,
    cloud: path.join(__dirname, 'cloud', 'main.js'),
    allowClientClassCreation: false,
    enforcePrivateUsers: true,
    // Logs go to standard output only; run.sh keeps them with the process.
    logsFolder: null,
    logLevel: process.env.BACKEND_LOG_LEVEL || 'warn',
    // Sign-up by name and password only; nobody can upload files.
    fileUpload: { enableForAnonymousUser: false, enableForPublic: false, enableForAuthenticatedUser: false },
    enableAnonymousUsers: false,
    // Ten wrong passwords in a row lock the name for five minutes (sessions already open keep
    // working): guessing a player's password takes years, not an afternoon.
    accountLockout: { threshold: 10, duration: 5 },
    // The largest thing the game sends is the achievements list (at most 32 KiB); one request of
    // megabytes, or a batch of thousands of sign-ups, is only ever a way to tire the server.
    maxUploadSize: '256kb',
    // Nesting and includes far beyond the game's flat queries end in a clear refusal, not deep recursion.
    // The game never sends $regex: on a number column it broke the query (an internal error), and
    // nobody needs to match names by pattern.
    requestComplexity: { batchRequestLimit: 20, queryDepth: 10, subqueryDepth: 10, includeDepth: 10, includeCount: 100, allowRegex: false },
    // The game reads 50 rows of a board; a query for a million would hold them all in memory.
    maxLimit: 1000,
    rateLimit: rateLimits(),
    routeAllowList: CLIENT_ROUTES,
  });
  await server.start();

  const app = express();
  app.disable('x-powered-by');
  let ready = false;
  // 200 once the classes, their permissions and indexes are in place (run.sh waits for it).
  app.get('/ready', (req, res) => res.status(ready ? 200 : 503).type('text/plain').send(ready ? 'ready' : 'starting'));
  app.use(settings.mount, server.app);
  app.get('/:fbid/picture', (req, res) => avatars.serve(req, res, settings.staticDir));
  app.use(express.static(settings.staticDir, { index: false, dotfiles: 'deny', fallthrough: true }));
  app.use((req, res) => res.status(404).type('text/plain').send('Not found'));

  const http = await new Promise((resolve, reject) => {
    const listening = app.listen(settings.port, settings.host, () => resolve(listening));
    listening.on('error', reject);
  });
  await schema.ensureAll();
  ready = true;
  console.log(`Vellacord backend on http://${settings.host}:${settings.port} (Parse at ${settings.mount})`);
  const stop = () => {
    http.close(() => process.exit(0));
    // A game keeps its connection open between calls: idle ones are closed, busy ones get a moment.
    http.closeIdleConnections();
    setTimeout(() => process.exit(0), 3000).unref();
  };
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
}

main().catch((e) => {
  console.error(`The backend could not start: ${e && e.stack ? e.stack : e}`);
  process.exit(1);
});
