// Development defaults for a backend on this machine. Every value can be set from the environment;
// a deployment sets at least the keys and the database address.
'use strict';

const env = process.env;

module.exports = {
  appId: env.PARSE_APP_ID || 'vellacord',
  // The client key every copy of the game carries: it opens nothing the class rules do not.
  restApiKey: env.PARSE_REST_API_KEY || 'vellacord-client-dev',
  masterKey: env.PARSE_MASTER_KEY || 'vellacord-master-dev',
  databaseUri: env.PARSE_DATABASE_URI || 'postgres://vellacord:vellacord-dev@127.0.0.1:55432/vellacord',
  host: env.BACKEND_HOST || '127.0.0.1',
  port: Number(env.BACKEND_PORT || 1337),
  mount: '/parse',
  // Where the server reaches itself (the schema set-up and cloud code's own calls).
  internalUrl() {
    return `http://127.0.0.1:${this.port}${this.mount}`;
  },
  // Folder of the static files: the instrument list, the sample-set archives and avatar pictures.
  staticDir: env.BACKEND_STATIC_DIR || require('path').join(__dirname, 'static'),
  // Sign-ups and log-ins one address may make in ten minutes (0: no limit). A household or a class
  // stays far below them; a script making accounts by the thousand does not. Test runs and the load
  // run, which make hundreds from one machine, raise them.
  signUpLimit: limit(env.BACKEND_SIGNUP_LIMIT, 20),
  logInLimit: limit(env.BACKEND_LOGIN_LIMIT, 100),
};

function limit(text, fallback) {
  if (text === undefined || text === '') return fallback;
  const value = Number(text);
  if (!Number.isInteger(value) || value < 0) throw new Error(`A request limit must be a whole number from 0 up, not "${text}"`);
  return value;
}
